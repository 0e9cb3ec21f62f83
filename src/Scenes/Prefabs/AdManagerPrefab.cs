using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>The ad manager's object; every scene holds a copy so it can be started on its own.</summary>
public static class AdManagerPrefab
{
    public static SceneObject Create(GameEngine e) => new(e, "AdManager");
}
