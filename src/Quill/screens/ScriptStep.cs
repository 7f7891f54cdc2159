namespace Quill.Screens;

/// <summary>
/// One command of a player script, with the line it stands on and what it is for: the comment lines above it (the
/// part of the script it belongs to) and its own comment after " # " on its line. A failure names the step so.
/// </summary>
public sealed record ScriptStep(string Source, int Line, string Command, string Description)
{
    /// <summary>The commands of a script text; <paramref name="source"/> names it in failures (its file name).</summary>
    public static List<ScriptStep> Parse(string script, string source)
    {
        var steps = new List<ScriptStep>();
        var section = "";
        var inComment = false;
        var lines = script.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0)
            {
                inComment = false;
                continue;
            }
            if (text.StartsWith('#'))
            {
                // consecutive comment lines are one description; a new block replaces the one before
                var comment = text.TrimStart('#').Trim();
                section = inComment ? (section + " " + comment).Trim() : comment;
                inComment = true;
                continue;
            }
            inComment = false;
            var mark = text.IndexOf(" # ", StringComparison.Ordinal);
            var command = mark < 0 ? text : text[..mark].TrimEnd();
            var note = mark < 0 ? "" : text[(mark + 3)..].Trim();
            var description = (section, note) switch
            {
                ("", "") => command,
                (_, "") => section,
                ("", _) => note,
                _ => section.TrimEnd('.') + " — " + note,
            };
            steps.Add(new ScriptStep(source, i + 1, command, description));
        }
        return steps;
    }

    /// <summary>Whether the step says what it is for (its comment or its part's), beyond its bare command.</summary>
    public bool IsDescribed => Description != Command;

    public override string ToString() => $"{Source}:{Line} \"{Command}\" ({Description})";
}
