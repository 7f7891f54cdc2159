namespace Quill.Round;

/// <summary>No word of the player's level can be drawn: the sketch data of every one is missing or damaged.</summary>
public sealed class NoDrawableWordException() : InvalidOperationException("no word of this level has readable sketch data");
