using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 9: backs up to the trailer and hitches it as on the farm, then keeps to the eastbound lane of
/// the highway and the high street, waits at red and for crossing traffic, and parks in the bay.
/// </summary>
[LevelPilot(Level9Build.BuildIndex)]
public sealed class HighwayPilot : ILevelPilot
{
    private TownDriving? _town;
    private DriveModel? _model;
    private Rotation? _wheel;
    private ArrowLook? _arrow;

    public string Drive(GameEngine engine, Autopilot driver)
    {
        if (_model == null || !_model.IsActiveAndEnabled)
        {
            _model = null;
            foreach (var m in engine.FindAll<PlayerDriveModel>()) if (m.IsActiveAndEnabled) _model = m;
            if (_model == null) return "waiting";
            _wheel = _model.GetComponent<Rotation>();
            _arrow = _model.GetComponentInChildren<ArrowLook>();
            int index = Array.IndexOf(VehiclesPrefab.Names, _model.Name);
            var model = VehiclesPrefab.ModelOf(Math.Max(0, index));
            float trailer = index is >= 0 and < 4 ? VehicleModels.ShopTrailer(index).BodySize.Z + 2f : 0f;
            _town = new TownDriving
            {
                Cruise = 10f,
                PullInX = Level9Build.ParkingSpot.X,
                FrontOffset = -(model.BodyCenter.Z - model.BodySize.Z * 0.5f),
                Length = model.BodySize.Z + trailer + 1f,
            };
            NightBusPilot.TownCrossings(engine, _town);
        }
        // Until the hitch the arrow shows the trailer: the farm's way of backing up to it.
        if (_arrow?.target?.Owner.Tag == "Trailer")
        {
            driver.DriveToArrow(engine);
            return driver.Phase;
        }
        return _town!.Drive(engine, driver, _model.Owner, _model, _wheel);
    }
}
