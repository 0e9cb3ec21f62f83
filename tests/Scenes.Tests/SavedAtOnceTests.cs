using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// What the player has been shown is on disk when it shows: the process may end the next moment
/// (killed, a crash, a power cut), with no scene change and no quit to save it.
/// </summary>
public sealed class SavedAtOnceTests
{
    [Fact]
    public void A_win_is_on_disk_while_its_dialog_shows()
    {
        var dir = Directory.CreateTempSubdirectory("ff-win-").FullName;
        try
        {
            var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = dir });
            AdTestSettings.Reset();
            SceneList.Install(e);
            e.Store.SetInt("Score", 500);
            e.LoadScene(SceneTable.FirstLevel);
            e.Frames(30);
            e.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
            e.Frames(2);
            Assert.True(e.FindIncludingInactive("GameOverDialoge")!.ActiveInHierarchy);
            // The engine is dropped here, without Shutdown: the next start reads the disk.
            var again = new SettingsStore(dir, new Log(TextWriter.Null));
            Assert.Equal(1500, again.GetInt("Score"));
            Assert.Equal(2, again.GetInt("levels"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
