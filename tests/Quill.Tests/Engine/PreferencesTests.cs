using Quill.Engine.Storage;

namespace Quill.Tests.Engine;

public sealed class PreferencesTests : TestWorld
{
    [Fact]
    public void ValuesSurviveASaveAndAReload()
    {
        Preferences.SetInt("a", 5);
        Preferences.SetString("s", "名字");
        Preferences.SetFloat("f", 1.5f);
        Preferences.Save();
        Preferences.Unload(DataFolder);
        Assert.Equal(5, Preferences.GetInt("a"));
        Assert.Equal("名字", Preferences.GetString("s"));
        Assert.Equal(1.5f, Preferences.GetFloat("f"));
        Assert.True(Preferences.HasKey("s"));
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(7, Preferences.GetInt("a", 7));
    }

    [Fact]
    public void ACrashBetweenTheTemporaryWriteAndTheRenameKeepsTheOldStore()
    {
        Preferences.SetInt("coins", 100);
        Preferences.Save();
        var old = File.ReadAllBytes(Preferences.FilePath);
        Preferences.SetInt("coins", 200);
        Preferences.Save();
        // the power went when the new store was in its temporary file and the old one not yet replaced
        File.Move(Preferences.FilePath, Preferences.FilePath + ".tmp");
        File.WriteAllBytes(Preferences.FilePath, old);
        Preferences.Unload(DataFolder);
        Assert.Equal(100, Preferences.GetInt("coins"));
        Preferences.SetInt("coins", 300);
        Preferences.Save();
        Preferences.Unload(DataFolder);
        Assert.Equal(300, Preferences.GetInt("coins"));

        // a save that cannot write its temporary file fails and leaves the stored one as it was
        Directory.CreateDirectory(Preferences.FilePath + ".tmp");
        Preferences.SetInt("coins", 400);
        var failure = Record.Exception(Preferences.Save);
        Assert.True(failure is IOException or UnauthorizedAccessException, "the save did not fail: " + failure);
        Preferences.Unload(DataFolder);
        Assert.Equal(300, Preferences.GetInt("coins"));
    }

    [Fact]
    public void AnUnreadableStoreIsSetAsideAndTheGameStartsEmpty()
    {
        File.WriteAllText(Path.Combine(DataFolder, Preferences.FileName), "{ not json");
        Preferences.Unload(DataFolder);
        Assert.False(Preferences.HasKey("anything"));
        var aside = Directory.GetFiles(DataFolder, Preferences.FileName + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
        Assert.Contains(Errors, e => e.Contains("could not be read"));
        Preferences.SetInt("k", 1);
        Preferences.Save();
        Preferences.Unload(DataFolder);
        Assert.Equal(1, Preferences.GetInt("k"));
    }
}
