using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Keeps its object (the menu music and whatever rides with it) alive across the menu scenes 0, 1 and 12.</summary>
public sealed class Forever : Component
{
    private sealed class Slot { public Forever? Kept; }

    /// <summary>The engine's surviving persistent object.</summary>
    public static Forever? forever
    {
        get => GameEngine.SharedOfCurrent<Slot>().Kept;
        set => GameEngine.SharedOfCurrent<Slot>().Kept = value;
    }

    private static bool IsLive(Forever? f, GameEngine engine) => f != null && !f.IsRemoved && !f.Owner.IsRemoving && f.Engine == engine;

    public override void OnCreated()
    {
        if (IsLive(forever, Engine) && forever != this)
        {
            // Going at once, before anything on the copy (its music) can start.
            Owner.SetActive(false);
            Owner.Remove();
            return;
        }
        forever = Engine.FindFirst<Forever>(includeInactive: true) ?? this;
        Owner.KeepAcrossLoads();
    }

    public override void OnFrame()
    {
        int index = Engine.Scenes.CurrentIndex;
        if (index >= 2 && index != 12) Owner.Remove();
    }

    public override void OnRemoved()
    {
        if (forever == this) forever = null;
    }
}
