using Quill.Classifier;
using Quill.Monetisation;
using Quill.Shell;
using Quill.Tests.Data;
using TensorFlow;

namespace Quill.Tests.Drawing;

/// <summary>
/// The real classifier on a damaged copy of the game's model folder: recognition is said to be unavailable once, in
/// the player's language, logged once, and the strokes that follow go unanswered without another word.
/// </summary>
public sealed class DamagedModelTests : TestWorld
{
    private readonly string _original = TensorRun.DataFolder;
    private readonly string _copy;

    public DamagedModelTests() : base(WorldPart.Round)
    {
        _copy = Path.Combine(DataFolder, "data");
        var from = Path.Combine(SketchData.DataFolder, ModelFormat.FolderName);
        var to = Path.Combine(_copy, ModelFormat.FolderName);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        TensorRun.DataFolder = _copy;
        Host.SetService<IosAlertView.IAlertPresenter>(AlertDialog.Current);
        LoadProfile();
    }

    public override void Dispose()
    {
        TensorRun.DataFolder = _original;
        base.Dispose();
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "network file missing", "is missing" },
        { "network file cut short", "is damaged" },
        { "decoding file emptied", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_model_that_cannot_load_is_said_once_and_strokes_go_unanswered(string damage, string told)
    {
        var folder = Path.Combine(_copy, ModelFormat.FolderName);
        var network = ModelFiles.NetworkPath(_copy);
        switch (damage)
        {
            case "network file missing":
                File.Delete(network);
                break;
            case "network file cut short":
                File.WriteAllBytes(network, File.ReadAllBytes(network)[..1000]);
                break;
            case "decoding file emptied":
                File.WriteAllBytes(ModelFiles.DecodingPath(_copy), []);
                break;
        }
        var results = 0;
        LogicEvent.Listen(LogicEventId.GuessArrived, (_, _) => results++);
        Host.SetService<ITensorRunPlugin>(null);
        for (var stroke = 0; stroke < 5; stroke++)
        {
            TensorModel.Infer([0.1f, 0.2f, 0, 0.3f, 0.1f, 0], stroke);
            Host.Step(2);
            Assert.True(TensorModel.ModelUnavailable);
        }
        Assert.Equal(0, results);
        var notice = Assert.Single(PlayerNotice.Shown);
        Assert.StartsWith("Drawing recognition is unavailable", notice);
        Assert.Contains(told, notice);
        Assert.Contains(damage == "network file missing" ? network : folder, notice);
        Assert.Equal(notice, AlertDialog.Current.ShownText);
        Assert.Single(Errors, e => e.Contains("sketch recognition is unavailable", StringComparison.Ordinal));
    }
}
