/*
 * Builds the vehicle shop scene in code: a hall, a camera, four vehicles and the interface over
 * them. Build is the entry point; it lays out the hall, reads the figures through InfoOf, spawns
 * the vehicles through ShowVehicle, then hangs the interface on a canvas. The canvas carries a
 * GunSelection component, which receives the vehicles, panels, labels and tags and whose methods
 * are the button handlers. Vehicles, figure panels, blurbs and trailer titles share one index from
 * 0 to 3, so their order must agree. Hall pieces and models are sized in metres under scaled
 * parents, while cameras, lights and fog take world units, converted by At or Scale. Once the
 * scene runs, OwnedTag keeps the owned and price displays in step with the lock.
 */
using System.Globalization;
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Build index 1: the showroom. The four shop vehicles (the level vehicles 0–3, as models only) roll in
/// one at a time through the yard door onto the display disc, beside a panel of their figures, with the
/// price, the player's cash, the lock and the buy, select and back buttons.
/// </summary>
public static class ShopBuild
{
    /// <summary>
    /// The showroom is laid out in metres and blown up by this much, so that the glide's fixed steps
    /// (15 units a frame from z 900 to z 450) read as a vehicle rolling nine metres onto its spot.
    /// </summary>
    public const float Scale = 50f;
    /// <summary>Where a vehicle comes to rest: the end of the glide, on the floor.</summary>
    public static readonly Vector3 DisplaySpot = new(CarPosition.ResetPosition.X, CarPosition.FloorY, CarPosition.EndZ);

    /// <summary>
    /// The units are part of the contract: InfoOf converts to kilowatts, tonnes and km/h, and
    /// FiguresPanel prints these values without converting them again, apart from the extra
    /// horsepower figure. BrakeTorque is passed on as the drive numbers give it and has no row on
    /// the panel.
    /// </summary>
    public sealed record VehicleInfo(string ObjectName, string Title, string Blurb, float PowerKw, float MassTonnes, float TopSpeedKmh,
        string Tows, float TowMassTonnes, float BrakeTorque);

    /// <summary>
    /// Indexed by shop vehicle, so it needs an entry for each index below VehicleCount; a shorter
    /// list makes InfoOf throw while the scene is being built.
    /// </summary>
    private static readonly string[] Blurbs =
    {
        "A nimble little tractor for the farm yard. Yours from the start.",
        "Four-wheel drive and a closed cab, for the heavy trailers.",
        "A box truck built for the long runs between farm and town.",
        "The strongest pull in the yard, made for the semi-trailer.",
    };
    /// <summary>
    /// Same order and length as Blurbs: entry i names the trailer whose mass InfoOf takes from
    /// ShopTrailer(i), so reordering one without the other pairs a title with the wrong weight.
    /// </summary>
    private static readonly string[] TrailerTitles = { "Farm trailer", "Heavy tipper", "Cargo trailer", "Semi-trailer" };

    /// <summary>
    /// The panel figures of shop vehicle <paramref name="index"/>, read from the level prefab: engine power
    /// at the wheels at top speed, the body's mass, the top speed and the trailer it hitches.
    /// </summary>
    public static VehicleInfo InfoOf(int index)
    {
        // These are the numbers of the level prefab, so a change to a vehicle's drive or mass
        // reaches the shop panel without an edit here.
        var d = VehiclesPrefab.DriveNumbers(index);
        var model = VehiclesPrefab.ModelOf(index);
        var driven = model.Wheels.Where(w => w.Drives).ToList();
        // Average throws on an empty list, hence the fallback radius. Its size does not affect the
        // result: with no driven wheels the power below is multiplied by zero.
        float radius = driven.Count > 0 ? driven.Average(w => w.Radius) : 0.5f;
        // Power is torque times angular speed, and speed over radius gives the wheel's radians per
        // second. With 1000 of torque on each of 2 driven wheels, 20 m/s and a 0.5 m radius: 1000
        // * 2 * 20 / 0.5 / 1000 = 80 kW.
        float power = d.MotorTorque * driven.Count * d.TopSpeed / radius / 1000f;
        var trailer = VehicleModels.ShopTrailer(index);
        // Mass goes from kilograms to tonnes, and speed from m/s to km/h by the factor 3.6, so 20
        // m/s is shown as 72.
        return new VehicleInfo(VehiclesPrefab.Names[index], MenuArt.VehicleNames[index], Blurbs[index], power, d.Mass / 1000f,
            d.TopSpeed * 3.6f, TrailerTitles[index], trailer.Mass / 1000f, d.BrakeTorque);
    }

    /// <summary>
    /// Sizes the vehicle and panel arrays and bounds the loops that fill them. Raising it also
    /// needs a new entry in Blurbs, TrailerTitles and the name tables that InfoOf reads.
    /// </summary>
    public const int VehicleCount = 4;

    public static void Build(GameEngine e)
    {
        AdManagerPrefab.Create(e);
        MainMenuBuild.MenuMusic(e);

        Hall(e);
        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        // The clip distances are world units, not metres: at a scale of 50 the near plane lies 0.2
        // m from the camera and the far plane 1200 m away, well past the yard's far edge at 278 m.
        camera.Near = 10f;
        camera.Far = 60000f;
        // Screen right is world -x here: aiming left of the disc puts the vehicle right of the panel.
        cam.Transform.Position = At(-1.5f, 3.6f, -15.5f);
        cam.Transform.LookAt(At(3.6f, 1.3f, 0.5f));

        // All the figures are gathered before any panel is built, because each panel draws its
        // bars against the highest value among the four.
        var infos = Enumerable.Range(0, VehicleCount).Select(InfoOf).ToArray();
        var guns = new SceneObject?[VehicleCount];
        for (int i = 0; i < VehicleCount; i++) guns[i] = ShowVehicle(e, i);

        var click = e.Resources.Load<AudioClip>("Sounds/ButtonClick");
        var canvas = UiKit.Canvas(e, "Canvas");
        // A spatial value of zero makes the click an interface sound, equally loud wherever the
        // camera stands.
        canvas.AddComponent<AudioSource>().Spatial = 0f;
        // Created ahead of the buttons because they take its methods as their handlers. The rest
        // of Build fills in its references one by one as the objects come into being.
        var shop = canvas.AddComponent<GunSelection>();
        shop.buttonClick = click;
        shop.Guns = guns;

        // A shade down the left keeps the panel readable over the hall.
        MenuArt.LeftShade(canvas, 560, 170);

        // The leading spaces in the caption make room for the icon placed on the button below; the
        // buy and select captions do the same.
        var back = UiKit.Button(canvas, "BackButton", "   BACK", UiKit.TopLeft, new Vector2(16, 62), new Vector2(130, 46), shop.BackButton, MenuArt.Red, fontSize: 21f);
        back.BoundKeys.Add(Key.Escape);
        MainMenuBuild.Icon(back, "Icons/back", 28);
        KeyHint(canvas, "BackHint", "Esc", UiKit.TopLeft, new Vector2(152, 76));
        var title = UiKit.Label(canvas, "Title", "Vehicle Shop", UiKit.Top, new Vector2(0, 62), new Vector2(420, 48), 38f, MenuArt.Cream, bold: true);
        title.Outline = new Color(60, 30, 0, 200);

        var cashPanel = UiKit.Panel(canvas, "CashPanel", UiKit.TopRight, new Vector2(-16, 62), new Vector2(190, 46), new Color(20, 30, 40, 200));
        // Display panels give up pointer hits, so that they cannot take a press meant for a
        // button. The other decorative panels and icons here follow the same rule.
        cashPanel.RaycastTarget = false;
        var cashIcon = UiKit.Panel(cashPanel.Owner, "CashIcon", UiKit.Left, new Vector2(10, 0), new Vector2(30, 30), Color.White, "Icons/cash");
        cashIcon.RaycastTarget = false;
        // Without its picture the icon would remain as a plain white square, so it is hidden when
        // the sprite is missing. The price and lock icons get the same check.
        if (cashIcon.Sprite == null) cashIcon.Owner.SetActive(false);
        UiKit.Label(cashPanel.Owner, "CashLabel", "CASH", UiKit.Left, new Vector2(46, 0), new Vector2(60, 30), 16f, new Color(200, 210, 220), TextAlign.Left, bold: true);
        shop.CashyouHave = UiKit.Label(cashPanel.Owner, "CashText", "0", UiKit.Right, new Vector2(-12, 0), new Vector2(100, 34), 24f, MenuArt.Orange, TextAlign.Right, bold: true);

        shop.FigurePanels = new SceneObject?[VehicleCount];
        // Panel i must describe guns[i], since the shop holds both arrays and the two loops fill
        // them by the same index.
        for (int i = 0; i < VehicleCount; i++) shop.FigurePanels[i] = FiguresPanel(canvas, i, infos);

        // Price tag under the panel.
        var tag = UiKit.Panel(canvas, "PriceTag", UiKit.TopLeft, new Vector2(20, 368), new Vector2(300, 50), new Color(20, 30, 40, 215));
        tag.RaycastTarget = false;
        var priceLabel = UiKit.Label(tag.Owner, "PriceLabel", "PRICE", UiKit.Left, new Vector2(16, 0), new Vector2(80, 30), 18f, new Color(200, 210, 220), TextAlign.Left, bold: true);
        var priceIcon = UiKit.Panel(tag.Owner, "PriceIcon", UiKit.Left, new Vector2(100, 0), new Vector2(30, 30), Color.White, "Icons/cash");
        priceIcon.RaycastTarget = false;
        if (priceIcon.Sprite == null) priceIcon.Owner.SetActive(false);
        // The label is handed to the shop component; the "0" is just its starting text. It sits in
        // the tag itself and is not among the parts OwnedTag hides, so it can still carry a word
        // when there is no price to show.
        shop.CarPrice = UiKit.Label(tag.Owner, "PriceText", "0", UiKit.Right, new Vector2(-16, 0), new Vector2(150, 40), 30f, MenuArt.Orange, TextAlign.Right, bold: true);

        // The lock over the vehicle; its place shows "owned" when the vehicle is the player's.
        var locked = UiKit.Panel(canvas, "Locked", UiKit.TopRight, new Vector2(-16, 120), new Vector2(210, 54), new Color(20, 24, 30, 220));
        locked.RaycastTarget = false;
        var lockIcon = UiKit.Panel(locked.Owner, "LockIcon", UiKit.Left, new Vector2(10, 0), new Vector2(38, 38), Color.White, "Icons/lock");
        lockIcon.RaycastTarget = false;
        if (lockIcon.Sprite == null) lockIcon.Owner.SetActive(false);
        UiKit.Label(locked.Owner, "LockedText", "LOCKED", UiKit.Left, new Vector2(56, -7), new Vector2(150, 28), 24f, MenuArt.Orange, TextAlign.Left, bold: true);
        UiKit.Label(locked.Owner, "LockedNote", "Buy it to drive it", UiKit.Left, new Vector2(56, 14), new Vector2(160, 18), 13f, new Color(220, 225, 230), TextAlign.Left);
        // The shop receives the whole panel object, so showing or hiding it takes the icon and
        // both texts along. OwnedTag watches this same object's active flag, which makes it the
        // one switch between the locked and owned displays.
        shop.Locked = locked.Owner;
        // Starts hidden, which OwnedTag reads as "owned": until the lock is shown, a late frame
        // brings up the owned tag and hides the price label and cash sign.
        locked.Owner.SetActive(false);
        // Anchored at the same corner and offset as the lock panel, so the two would overlap if
        // both were visible. OwnedTag keeps them opposite.
        var owned = UiKit.Panel(canvas, "OwnedTag", UiKit.TopRight, new Vector2(-16, 120), new Vector2(170, 40), new Color(30, 110, 45, 220));
        owned.RaycastTarget = false;
        UiKit.Label(owned.Owner, "OwnedText", "IN YOUR GARAGE", UiKit.Middle, Vector2.Zero, new Vector2(156, 30), 15f, Color.White, bold: true);
        // An owned vehicle's tag says "Owned" alone, without the price's label and cash sign.
        canvas.AddComponent<OwnedTag>().Set(locked.Owner, owned.Owner, priceLabel.Owner, priceIcon.Sprite != null ? priceIcon.Owner : null);

        // The caption is empty because Arrow supplies the picture, or a text arrow when the
        // picture is missing.
        var left = UiKit.Button(canvas, "LeftButton", "", UiKit.Left, new Vector2(336, 10), new Vector2(60, 60), shop.LeftButtonClick, MenuArt.Blue);
        left.BoundKeys.Add(Key.Left);
        Arrow(left, "Icons/left");
        KeyHint(canvas, "LeftHint", "Left", UiKit.Left, new Vector2(338, 52));
        var right = UiKit.Button(canvas, "RightButton", "", UiKit.Right, new Vector2(-16, 10), new Vector2(60, 60), shop.RightButtonClicked, MenuArt.Blue);
        right.BoundKeys.Add(Key.Right);
        Arrow(right, "Icons/right");
        KeyHint(canvas, "RightHint", "Right", UiKit.Right, new Vector2(-18, 52));

        var buy = UiKit.Button(canvas, "BuyButton", "   BUY", UiKit.BottomRight, new Vector2(-236, -22), new Vector2(190, 64), shop.BuyButton, MenuArt.Orange, fontSize: 28f);
        buy.BoundKeys.Add(Key.B);
        MainMenuBuild.Icon(buy, "Icons/cash", 36);
        UiKit.Label(buy.Owner, "BuyHint", "B", UiKit.BottomRight, new Vector2(-12, -5), new Vector2(40, 18), 13f, new Color(255, 240, 210), TextAlign.Right);
        // The shop gets the button's object rather than the Button component, so it can switch the
        // whole thing, icon and key hint included.
        shop.buyButton = buy.Owner;
        var select = UiKit.Button(canvas, "SelectButton", "   SELECT", UiKit.BottomRight, new Vector2(-20, -22), new Vector2(200, 64), shop.SelectButton, MenuArt.Green, fontSize: 28f);
        select.BoundKeys.Add(Key.Return);
        select.Owner.AddComponent<Pulse>();
        MainMenuBuild.Icon(select, "Icons/play", 36);
        UiKit.Label(select.Owner, "SelectHint", "Enter", UiKit.BottomRight, new Vector2(-12, -5), new Vector2(60, 18), 13f, new Color(230, 255, 230), TextAlign.Right);

        // The shop's answer to a press it cannot do, above the buttons.
        var notice = UiKit.Panel(canvas, "NoticePanel", UiKit.BottomRight, new Vector2(-20, -98), new Vector2(406, 44), new Color(150, 30, 20, 230));
        notice.RaycastTarget = false;
        var noticeText = UiKit.Label(notice.Owner, "NoticeText", "", UiKit.Middle, Vector2.Zero, new Vector2(390, 34), 22f, Color.White, bold: true);
        noticeText.RaycastTarget = false;
        shop.Notice = noticeText;
        // The box and its text are handed over separately: the text carries the message, while the
        // box decides whether anything is seen. It starts hidden, as there is no message yet.
        shop.NoticeBox = notice.Owner;
        notice.Owner.SetActive(false);
    }

    /// <summary>A world point of the showroom, given in metres from the display spot.</summary>
    public static Vector3 At(float x, float y, float z) => DisplaySpot + new Vector3(x, y, z) * Scale;

    // ------------------------------------------------------------------ vehicles

    /// <summary>
    /// Shop vehicle <paramref name="index"/>: an object the glide moves, starting at the door, and the
    /// model under it, scaled up and turned so that it stands level on the floor and faces the way it rolls.
    /// </summary>
    private static SceneObject ShowVehicle(GameEngine e, int index)
    {
        var gun = new SceneObject(e, VehiclesPrefab.Names[index]);
        // The outer object works in world units and is not scaled, because CarPosition gives its
        // positions in those units. Scaling it as well would leave two parts of the glide's setup
        // sharing one transform.
        gun.Transform.Position = CarPosition.ResetPosition;
        // The tilt of 15 and 3 degrees must match the one undone on the model below. The yaw is
        // left out of that inverse on purpose: it still turns the model, with the half turn added
        // to it.
        gun.Transform.Rotation = MathUtil.FromEulerDegrees(15f, CarPosition.StartYaw, 3f);
        var glide = gun.AddComponent<CarPosition>();

        var stand = new SceneObject(e, "Model", gun);
        // The glide tips the vehicle by (15, yaw, 3); undoing the tip and the half turn leaves it on its wheels, nose first.
        stand.Transform.LocalRotation = Quaternion.Inverse(MathUtil.FromEulerDegrees(15f, 0f, 3f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Scaling the child alone lets the model and its shadow be built in metres while the
        // parent glides in world units. A body 5 m long becomes 250 units.
        stand.Transform.LocalScale = new Vector3(Scale);
        VehiclesPrefab.ModelOf(index).Spawn(stand, "Body");
        Shadow(stand, VehiclesPrefab.ModelOf(index));

        // Vehicle 0 starts visible and gliding; the other three are built in full but wait
        // inactive with their glide switched off. FiguresPanel makes the same choice, so the first
        // vehicle and the first panel appear together.
        glide.Enabled = index == 0;
        gun.SetActive(index == 0);
        return gun;
    }

    /// <summary>
    /// Kept in a static field, so one texture serves all four vehicles and later visits to the
    /// shop; the mesh and material are made anew for each vehicle because the patch follows the
    /// body's size.
    /// </summary>
    private static Texture2D? _shadowTexture;

    /// <summary>A soft dark patch under the vehicle, riding with it.</summary>
    private static void Shadow(SceneObject stand, VehicleModel model)
    {
        _shadowTexture ??= ShadowTexture();
        var size = model.BodySize;
        var mat = new Material("ShopShadow", new Color(0, 0, 0, 150), _shadowTexture) { Transparent = true, Unlit = true };
        // The patch reaches 0.6 m past the body on each side and 0.7 m at each end: a body of 2.5
        // by 5 m gets a plane of 3.7 by 6.4 m. The height of 0.06 m lifts it clear of the painted
        // lane, whose top is at 0.022 m, so the surfaces do not flicker.
        var mesh = new MeshBuilder().Plane(size.X + 1.2f, size.Z + 1.4f, Matrix4x4.CreateTranslation(model.BodyCenter.X, 0.06f, model.BodyCenter.Z)).Build("ShopShadow");
        var o = new SceneObject(stand.Engine, "Shadow", stand);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        // The patch stands in for a shadow and must not throw one of its own.
        mr.CastShadows = false;
    }

    /// <summary>
    /// Makes a white square whose alpha fades towards the edges; the dark colour comes from the
    /// material in Shadow.
    /// </summary>
    private static Texture2D ShadowTexture()
    {
        const int n = 64;
        var t = new Texture2D("ShopShadow", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance of the pixel's centre from the middle along each axis, from near 0 at
                // the middle to near 1 at the edge: x = 0 gives 0.984 and x = 32 gives 0.016.
                float u = MathF.Abs((x + 0.5f) / n * 2f - 1f), v = MathF.Abs((y + 0.5f) / n * 2f - 1f);
                // The inner 45 percent counts as distance zero, and the remaining 55 percent is
                // stretched to run from 0 to 1. Joining the two axes by a square root rounds the
                // corners instead of leaving a sharp box.
                float d = MathF.Sqrt(MathF.Pow(MathF.Max(0f, u - 0.45f) / 0.55f, 2) + MathF.Pow(MathF.Max(0f, v - 0.45f) / 0.55f, 2));
                // In the corners the distance passes 1, up to about 1.37, so the clamp is needed:
                // a negative value would turn positive again when squared and darken the corners.
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring softens the outer rim. Halfway through the fade, at u = 0.725 and v =
                // 0, a is 0.5 and the alpha is 63 rather than 127.
                t.SetPixel(x, y, new Color(255, 255, 255, (byte)(255 * a * a)));
            }
        return t;
    }

    // ------------------------------------------------------------------ the hall

    private static readonly Color Wall = Color.FromHex(0xe9e4da);
    private static readonly Color WallLow = Color.FromHex(0x3a4450);
    private static readonly Color Steel = Color.FromHex(0x6c747d);
    private static readonly Color Beam = Color.FromHex(0x2f3640);

    /// <summary>The showroom in metres about the display spot, under one scaled object: floor, walls, door, lamps.</summary>
    private static void Hall(GameEngine e)
    {
        var look = e.Look;
        look.SkyTop = Color.FromHex(0x3d7cc9);
        look.SkyHorizon = Color.FromHex(0xf3dcb8);
        look.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
        look.SunColor = Color.FromHex(0xfff0d8);
        look.SunIntensity = 0.8f;
        look.Ambient = Color.FromHex(0xa0a6b0);
        look.FogColor = Color.FromHex(0xe9d9c0);
        // Fog distances are world units too, hence the factor: the fog begins at 3000 units and is
        // full at 20000, which keeps the hall clear and hazes the far yard.
        look.FogStart = 60f * Scale;
        look.FogEnd = 400f * Scale;
        look.Background = Color.FromHex(0x6ea0d8);

        MenuArt.Sun(e);

        var root = new SceneObject(e, "Showroom");
        // The root has the same origin and scale that At uses, so a coordinate under this object
        // and the same one passed to At name the same world point.
        root.Transform.Position = DisplaySpot;
        root.Transform.LocalScale = new Vector3(Scale);

        // Floor: polished tiles inside, the yard outside the door.
        var tiles = new Geo();
        // Sixteen by seventeen tiles of 2 m cover x from -16 to 16 and z from -16 to 18, the exact
        // area of the joint plane below. A change to these ranges needs the same change there.
        for (int x = -8; x < 8; x++)
            for (int z = -8; z < 9; z++)
            {
                // The lowest bit of the sum gives the checkerboard, and it also holds for negative
                // indices, where a remainder test against 1 would fail because % can return -1.
                var c = ((x + z) & 1) == 0 ? Color.FromHex(0xb9bcc0) : Color.FromHex(0xa4a8ae);
                // Each tile is drawn in by 2 cm on every side, leaving gaps of 4 cm through which
                // the darker joint plane shows.
                float x0 = x * 2f + 0.02f, x1 = x * 2f + 1.98f, z0 = z * 2f + 0.02f, z1 = z * 2f + 1.98f;
                tiles.C(c).Quad(new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), new Vector3(x0, 0, z0));
            }
        Part(root, "Floor", tiles.Build("ShowroomTiles"), new Material("ShowroomFloor", Color.White) { Shininess = 0.6f });
        // The ground planes are stacked a few millimetres apart, joints at -0.005, drive at -0.01
        // and yard at -0.02, so that where they overlap the nearer one wins without flicker.
        Part(root, "FloorJoints", new MeshBuilder().Plane(32f, 34f, Matrix4x4.CreateTranslation(0, -0.005f, 1f)).Build("ShowroomJoints"), Materials.Flat(Color.FromHex(0x6a6e74)));
        Part(root, "Yard", new MeshBuilder().Plane(300f, 260f, Matrix4x4.CreateTranslation(0, -0.02f, 148f), uvPerMetre: 0.2f).Build("ShowroomYard"), Materials.Textured("grass", 6f));
        // Centred at z 37 and 40 m long, the drive runs from z 17, the inner face of the back
        // wall, out to z 57.
        Part(root, "Drive", new MeshBuilder().Plane(10f, 40f, Matrix4x4.CreateTranslation(0, -0.01f, 37f), uvPerMetre: 0.25f).Build("ShowroomDrive"), Materials.Textured("concrete", 4f));

        // The display disc, flush with the floor, and a painted lane from the door.
        Props.Turntable(5.2f).Spawn(root, "DisplayDisc", new Vector3(0, -0.22f, 0));
        // Collects the lane, walls, trusses, columns and fittings into one mesh; a piece meant for
        // it has to be added before the Build call further down.
        var g = new Geo();
        // Six dashes of 0.9 m at a pitch of 1.6 m leave gaps of 0.7 m. They run from z 6.05 to
        // 14.95, stopping short of the door at 17.
        for (int i = 0; i < 6; i++) g.C(0xf2b41c).Box(new Vector3(-2.2f, 0.012f, 6.5f + i * 1.6f), new Vector3(0.18f, 0.02f, 0.9f));
        for (int i = 0; i < 6; i++) g.C(0xf2b41c).Box(new Vector3(2.2f, 0.012f, 6.5f + i * 1.6f), new Vector3(0.18f, 0.02f, 0.9f));

        // Walls: the back wall has the wide door to the yard; a dark skirting and an orange band run round.
        const float h = 9f, back = 17f, side = 16f, front = -16f;
        // The back wall is made of three boxes around the opening: one on each side of x = 4.5 and
        // -4.5, and one above y = 6, which leaves a door 9 m wide and 6 m high. There is no front
        // wall; the camera stands at z -15.5, just inside the open edge at -16.
        g.C(Wall).BoxMinMax(new Vector3(-side, 0, back), new Vector3(-4.5f, h, back + 0.4f));
        g.C(Wall).BoxMinMax(new Vector3(4.5f, 0, back), new Vector3(side, h, back + 0.4f));
        g.C(Wall).BoxMinMax(new Vector3(-4.5f, 6f, back), new Vector3(4.5f, h, back + 0.4f));
        g.C(Wall).BoxMinMax(new Vector3(-side - 0.4f, 0, front), new Vector3(-side, h, back + 0.4f));
        g.C(Wall).BoxMinMax(new Vector3(side, 0, front), new Vector3(side + 0.4f, h, back + 0.4f));
        // The skirting stands 5 cm proud of the wall faces, so it does not share a plane with
        // them, and it breaks off at x = 4.5 and -4.5 to keep the doorway free. The orange band
        // follows the same plan at 6 cm.
        foreach (var (min, max) in new[]
        {
            (new Vector3(-side, 0, back - 0.05f), new Vector3(-4.5f, 1.1f, back)),
            (new Vector3(4.5f, 0, back - 0.05f), new Vector3(side, 1.1f, back)),
            (new Vector3(-side, 0, front), new Vector3(-side + 0.05f, 1.1f, back)),
            (new Vector3(side - 0.05f, 0, front), new Vector3(side, 1.1f, back)),
        }) g.C(WallLow).BoxMinMax(min, max);
        foreach (var (min, max) in new[]
        {
            (new Vector3(-side, 4.6f, back - 0.06f), new Vector3(-4.5f, 5f, back)),
            (new Vector3(4.5f, 4.6f, back - 0.06f), new Vector3(side, 5f, back)),
            (new Vector3(-side, 4.6f, front), new Vector3(-side + 0.06f, 5f, back)),
            (new Vector3(side - 0.06f, 4.6f, front), new Vector3(side, 5f, back)),
        }) g.C(MenuArt.Orange).BoxMinMax(min, max);
        // Door frame and the rolled-up shutter.
        g.C(Steel).BoxMinMax(new Vector3(-4.8f, 0, back - 0.2f), new Vector3(-4.4f, 6.1f, back + 0.5f));
        g.C(Steel).BoxMinMax(new Vector3(4.4f, 0, back - 0.2f), new Vector3(4.8f, 6.1f, back + 0.5f));
        g.C(Steel).BoxMinMax(new Vector3(-4.8f, 5.7f, back - 0.3f), new Vector3(4.8f, 6.4f, back + 0.1f));
        // Roof trusses and a ceiling.
        for (int i = 0; i < 5; i++)
        {
            // Places the trusses at z -13, -6, 1, 8 and 15. The columns and the lamp glow repeat
            // this formula, so all three must change together or the lamps lose their light and
            // the trusses their supports.
            float z = front + 3f + i * 7f;
            g.C(Beam).BoxMinMax(new Vector3(-side, h - 0.7f, z - 0.2f), new Vector3(side, h - 0.3f, z + 0.2f));
            // Hanging lamps along each truss.
            for (int k = -1; k <= 1; k++)
            {
                // The rod spans y 7.7 to 8.3, from the top of the lamp to the underside of the
                // truss, so a change to one of these heights has to be carried through the other
                // two.
                g.C(Beam).Box(new Vector3(k * 7f, h - 1.0f, z), new Vector3(0.06f, 0.6f, 0.06f));
                g.C(Steel).Box(new Vector3(k * 7f, h - 1.4f, z), new Vector3(1.4f, 0.2f, 0.7f));
            }
        }
        // Columns along the side walls.
        for (int i = 0; i < 5; i++)
        {
            float z = front + 3f + i * 7f;
            g.C(Beam).Box(new Vector3(-side + 0.3f, h * 0.5f, z), new Vector3(0.5f, h, 0.5f));
            g.C(Beam).Box(new Vector3(side - 0.3f, h * 0.5f, z), new Vector3(0.5f, h, 0.5f));
        }
        // Signs on the back wall and a tyre rack and tool wall on the sides.
        g.C(MenuArt.Slate).BoxMinMax(new Vector3(-14.5f, 5.6f, back - 0.12f), new Vector3(-6f, 8.2f, back));
        // The stripe starts 2 cm inside the board and ends 4 cm in front of it, so no two faces
        // fall in the same plane.
        g.C(MenuArt.Orange).BoxMinMax(new Vector3(-14.2f, 6.6f, back - 0.16f), new Vector3(-6.3f, 7.2f, back - 0.1f));
        g.C(MenuArt.Slate).BoxMinMax(new Vector3(6f, 5.6f, back - 0.12f), new Vector3(14.5f, 8.2f, back));
        g.C(MenuArt.Green).BoxMinMax(new Vector3(6.3f, 6.6f, back - 0.16f), new Vector3(14.2f, 7.2f, back - 0.1f));
        // Twelve tyres, four stacks of three. The vertical step of 1.1 m is twice the radius, so
        // the lowest rests on the floor and each of the others on the one beneath it; the 1.3 m
        // pitch leaves 0.2 m between stacks.
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 3; k++)
                g.C(0x232323).CylinderX(new Vector3(-side + 0.9f, 0.55f + k * 1.1f, 6f + i * 1.3f), 0.55f, 0.5f, 14);
        g.C(Steel).BoxMinMax(new Vector3(-side + 0.05f, 0, 5.2f), new Vector3(-side + 0.25f, 3.6f, 11f));
        g.C(Color.FromHex(0xc0392b)).BoxMinMax(new Vector3(side - 1.2f, 0, 6f), new Vector3(side - 0.05f, 1.8f, 9f));
        g.C(Color.FromHex(0x922b21)).BoxMinMax(new Vector3(side - 1.25f, 1.8f, 6f), new Vector3(side - 0.05f, 1.85f, 9f));
        Part(root, "Hall", g.Build("ShowroomHall"), Materials.Matte);
        // The ceiling faces away from the sun; it glows a little, as a lit ceiling does.
        var ceiling = new Geo();
        ceiling.C(Color.FromHex(0xcfd3d8)).BoxMinMax(new Vector3(-side, h, front), new Vector3(side, h + 0.3f, back + 0.4f));
        Part(root, "Ceiling", ceiling.Build("ShowroomCeiling"), new Material("ShowroomCeiling", Color.White) { Emission = Color.FromHex(0x707478) });

        // Lamp glow under each hanging lamp.
        var glow = new Geo();
        // The glowing plates span y 7.46 to 7.5 and so touch the underside of the lamps. They form
        // a mesh of their own because they need a different material from the rest of the hall.
        for (int i = 0; i < 5; i++)
            for (int k = -1; k <= 1; k++)
                glow.C(0xfff6d8).Box(new Vector3(k * 7f, h - 1.52f, front + 3f + i * 7f), new Vector3(1.2f, 0.04f, 0.5f));
        Part(root, "LampGlow", glow.Build("ShowroomLampGlow"), Materials.LampOn);

        // Outside the door: a bit of the farm, so the vehicles come in off the yard.
        Props.Barn().Spawn(root, "YardBarn", new Vector3(-26f, 0, 70f), 200f);
        Props.Silo().Spawn(root, "YardSilo", new Vector3(20f, 0, 80f), 0f);
        (Vector3 At, TreeKind Kind)[] trees =
        {
            (new(-12, 0, 46), TreeKind.Oak), (new(14, 0, 52), TreeKind.Pine), (new(6, 0, 90), TreeKind.Birch),
            (new(-4, 0, 110), TreeKind.Oak), (new(30, 0, 60), TreeKind.Oak), (new(-40, 0, 100), TreeKind.Pine),
        };
        for (int i = 0; i < trees.Length; i++) Props.Tree(trees[i].Kind).Spawn(root, "YardTree" + i, trees[i].At, i * 53f);
        Props.HayBaleRound().Spawn(root, "YardBale0", new Vector3(-8, 0, 28), 30f);
        Props.HayBaleRound().Spawn(root, "YardBale1", new Vector3(-9.6f, 0, 29.5f), 80f);
        // The cones flank the lane: at 3.2 m from the middle they stand outside the dashes at 2.2
        // m and inside the door's edges at 4.5 m.
        Props.Cone().Spawn(root, "Cone0", new Vector3(-3.2f, 0, 13.5f));
        Props.Cone().Spawn(root, "Cone1", new Vector3(3.2f, 0, 13.5f));

        // A soft fill from the other side, so neither side wall sits in the dark.
        var fill = new SceneObject(e, "FillLight");
        // A directional light needs just a heading. The vector is passed as a point to look at,
        // which gives that heading as long as the light is left standing at the world origin.
        fill.Transform.LookAt(Vector3.Normalize(new Vector3(0.5f, -0.6f, -0.3f)));
        var fl = fill.AddComponent<Light>();
        fl.Kind = LightKind.Directional;
        fl.Color = Color.FromHex(0xdde6f0);
        fl.Intensity = 0.45f;

        // Two spots on the disc.
        foreach (var (x, name) in new[] { (-5f, "SpotLeft"), (4f, "SpotRight") })
        {
            var spot = new SceneObject(e, name);
            // The spots are not children of the scaled root, so their places go through At and
            // their range is multiplied by Scale by hand: 24 m becomes 1200 units, about twice the
            // distance from either lamp to the disc.
            spot.Transform.Position = At(x, 8.2f, -6f);
            spot.Transform.LookAt(At(0, 0, 0.5f));
            var sl = spot.AddComponent<Light>();
            sl.Kind = LightKind.Spot;
            sl.Color = Color.FromHex(0xfff1d6);
            sl.Intensity = 1.1f;
            sl.Range = 24f * Scale;
            sl.SpotAngle = 45f;
        }
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material mat)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        // The hall pieces cast no shadows; a ceiling that did would cut the vehicles off from the
        // sun that lights them.
        mr.CastShadows = false;
    }

    // ------------------------------------------------------------------ interface

    /// <summary>The figures panel of vehicle <paramref name="index"/>: title, note and figures, with bars against the strongest.</summary>
    private static SceneObject FiguresPanel(SceneObject canvas, int index, VehicleInfo[] all)
    {
        var info = all[index];
        var inv = CultureInfo.InvariantCulture;
        var panel = UiKit.Panel(canvas, "Figures" + index, UiKit.TopLeft, new Vector2(20, 120), new Vector2(300, 240), new Color(20, 30, 40, 215));
        panel.RaycastTarget = false;
        var o = panel.Owner;
        UiKit.Label(o, "Count", $"{index + 1} of {all.Length}", UiKit.TopRight, new Vector2(-14, 194), new Vector2(70, 20), 15f, new Color(170, 180, 190), TextAlign.Right, bold: true);
        UiKit.Label(o, "Name", info.Title, UiKit.TopLeft, new Vector2(16, 10), new Vector2(272, 34), 26f, MenuArt.Cream, TextAlign.Left, bold: true).Wrap = false;
        UiKit.Label(o, "Blurb", info.Blurb, UiKit.TopLeft, new Vector2(16, 44), new Vector2(272, 36), 14f, new Color(210, 218, 226), TextAlign.TopLeft);
        // The strongest vehicle in each figure gets a full bar and the others a share of it, so
        // the bars compare the vehicles with one another and not with a fixed limit.
        float maxPower = all.Max(a => a.PowerKw), maxMass = all.Max(a => a.MassTonnes), maxSpeed = all.Max(a => a.TopSpeedKmh);
        // The invariant culture keeps the decimal point and digits the same whatever the player's
        // system language. The factor 1.341 turns kilowatts into horsepower, so 80 kW is shown
        // with 107 hp.
        Row(o, 0, "Engine", $"{info.PowerKw.ToString("0", inv)} kW  ({(info.PowerKw * 1.341f).ToString("0", inv)} hp)", info.PowerKw / maxPower, MenuArt.Orange);
        Row(o, 1, "Mass", $"{info.MassTonnes.ToString("0.0", inv)} t", info.MassTonnes / maxMass, MenuArt.Blue);
        Row(o, 2, "Top speed", $"{info.TopSpeedKmh.ToString("0", inv)} km/h", info.TopSpeedKmh / maxSpeed, MenuArt.Green);
        UiKit.Label(o, "TowsLabel", "Tows", UiKit.TopLeft, new Vector2(16, 194), new Vector2(90, 20), 15f, new Color(170, 180, 190), TextAlign.Left, bold: true);
        UiKit.Label(o, "TowsValue", $"{info.Tows}, {info.TowMassTonnes.ToString("0.0", inv)} t", UiKit.TopLeft, new Vector2(16, 212), new Vector2(270, 22), 17f, Color.White, TextAlign.Left, bold: true);
        o.SetActive(index == 0);
        return o;
    }

    private static void Row(SceneObject panel, int row, string label, string value, float fill, Color color)
    {
        // Rows fall at y 84, 121 and 158. The last bar ends at 186, just above the "Tows" label at
        // 194, so a fourth row would run into it.
        float y = 84 + row * 37;
        // Spaces are taken out of the object names, so "Top speed" gives "TopspeedLabel",
        // "TopspeedValue" and "TopspeedBar".
        UiKit.Label(panel, label.Replace(" ", "") + "Label", label, UiKit.TopLeft, new Vector2(16, y), new Vector2(110, 20), 15f, new Color(170, 180, 190), TextAlign.Left, bold: true);
        UiKit.Label(panel, label.Replace(" ", "") + "Value", value, UiKit.TopRight, new Vector2(-14, y - 2), new Vector2(170, 22), 17f, Color.White, TextAlign.Right, bold: true);
        var track = UiKit.Panel(panel, label.Replace(" ", "") + "Bar", UiKit.TopLeft, new Vector2(16, y + 21), new Vector2(268, 7), new Color(255, 255, 255, 40), sprite: null);
        track.RaycastTarget = false;
        // The lower bound keeps a very weak figure visible as a stub of 13.4 units, and the upper
        // one keeps the bar inside its track. A share of 0.5 gives 134 of the 268 units.
        var bar = UiKit.Panel(track.Owner, "Fill", UiKit.Left, Vector2.Zero, new Vector2(268 * Math.Clamp(fill, 0.05f, 1f), 7), color, sprite: null);
        bar.RaycastTarget = false;
    }

    private static void KeyHint(SceneObject parent, string name, string key, Vector2 anchor, Vector2 at)
    {
        var t = UiKit.Label(parent, name, key, anchor, at, new Vector2(56, 18), 13f, new Color(235, 240, 245), anchor == UiKit.TopLeft ? TextAlign.Left : TextAlign.Center, bold: true);
        t.Outline = new Color(0, 0, 0, 160);
    }

    private static void Arrow(Button b, string sprite)
    {
        var img = UiKit.Panel(b.Owner, b.Owner.Name + "Icon", UiKit.Middle, Vector2.Zero, new Vector2(40, 40), Color.White, sprite);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        // The button has no caption of its own, so a missing picture would leave it blank. A text
        // arrow takes over, picked by the end of the sprite's path: "left" gives "<" and anything
        // else gives ">".
        if (img.Sprite == null)
        {
            img.Owner.SetActive(false);
            UiKit.Label(b.Owner, b.Owner.Name + "Caption", sprite.EndsWith("left", StringComparison.Ordinal) ? "<" : ">", UiKit.Middle, Vector2.Zero, new Vector2(60, 60), 34f, Color.White, bold: true);
        }
    }

    /// <summary>Shows the owned tag whenever the shop has hidden the lock, and hides what only a price needs.</summary>
    public sealed class OwnedTag : Component
    {
        private SceneObject? _lock, _tag;
        /// <summary>
        /// Entries may be null, as when the cash picture is missing and Build passes null for it.
        /// The empty array lets the component exist before Set has been called.
        /// </summary>
        private SceneObject?[] _priceOnly = Array.Empty<SceneObject?>();

        public void Set(SceneObject lockMarker, SceneObject tag, params SceneObject?[] priceOnly)
        {
            _lock = lockMarker;
            _tag = tag;
            _priceOnly = priceOnly;
        }

        /// <summary>
        /// Runs late in the frame, so a change made to the lock earlier in the same frame is picked
        /// up before the frame ends. Until Set has supplied both objects it does nothing.
        /// </summary>
        public override void OnLateFrame()
        {
            if (_lock == null || _tag == null) return;
            bool show = !_lock.ActiveSelf;
            // The flag is compared first, so SetActive is called just when the state really
            // changes and not on each frame.
            if (_tag.ActiveSelf != show) _tag.SetActive(show);
            for (int i = 0; i < _priceOnly.Length; i++)
            {
                var o = _priceOnly[i];
                // The price parts must be the opposite of the tag, so being equal to show means
                // they are wrong. With the lock hidden, show is true and an active price label is
                // switched off; when the lock returns, show is false and the label comes back.
                if (o != null && o.ActiveSelf == show) o.SetActive(!show);
            }
        }
    }
}
