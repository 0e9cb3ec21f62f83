using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The back key (Escape): the exit network's question when it has one, else the menu's own quit
/// question; the game never quits without asking. Escape while the menu's question is open closes it.
/// </summary>
public sealed class BackKeyAdHandler : Component
{
    /// <summary>The menu's own quit question, asked while the exit network has no ad yet.</summary>
    public PanelSwitch? quitQuestion;

    public override void OnFirstRun() => ExitAdNetwork.LoadAd();

    public override void OnFrame()
    {
        if (!Input.GetKeyUp(Key.Escape)) return;
        // Escape over the options closes them, and nothing else.
        if (OptionsScreen.IsOpen(Engine)) return;
        if (quitQuestion?.Panel != null && quitQuestion.Panel.ActiveInHierarchy)
        {
            quitQuestion.Close();
            return;
        }
        if (ExitAdNetwork.HandleBackPress(Owner.Name)) return;
        if (quitQuestion?.Panel != null) quitQuestion.Open();
        else Engine.App.Quit();
    }

    public void exit() => Engine.App.Quit();
}
