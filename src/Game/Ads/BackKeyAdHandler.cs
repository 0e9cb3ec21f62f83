using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>The back key (Escape): the exit network's question when it has one, else the game quits.</summary>
public sealed class BackKeyAdHandler : Component
{
    public override void OnFirstRun() => ExitAdNetwork.LoadAd();

    public override void OnFrame()
    {
        if (!Input.GetKeyUp(Key.Escape)) return;
        if (!ExitAdNetwork.HandleBackPress(Owner.Name)) Engine.App.Quit();
    }

    public void exit() => Engine.App.Quit();
}
