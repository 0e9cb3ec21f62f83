/*
 * Draws a vehicle poster as a tree of flat coloured panels under one root, which is returned to
 * the caller. Build first lays out the optional scenery, then picks a vehicle by its AdPicture
 * value and places its blocks through two local functions, Part and Wheel. Sizes are fractions of
 * the frame, so one set of numbers serves both small and large posters. Panels are added from back
 * to front, so the order of the calls decides what covers what. No state is kept between calls.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.AdNetworks;

/// <summary>Posters of our vehicles drawn from blocks, for house ads and level cards.</summary>
public static class HousePictures
{
    /// <summary>A vehicle drawn from blocks on a field under a sun.</summary>
    public static SceneObject Build(SceneObject parent, string name, AdPicture picture, Vector2 anchor, Vector2 position, Vector2 size, Color theme, bool scenery = true)
    {
        // Without scenery the root is clear and only the vehicle is drawn, at the same place as
        // with it, so the caller's own background has to suit it.
        var root = UiKit.Panel(parent, name, anchor, position, size, scenery ? Color.FromHex(0x8fc6ea) : Color.Clear, sprite: null).Owner;
        float w = size.X, h = size.Y;
        var tl = new Vector2(0, 0);
        if (scenery)
        {
            // Sky, a far hill and the field, so the vehicle stands somewhere.
            UiKit.Panel(root, "SkyLow", tl, new Vector2(0, h * 0.50f), new Vector2(w, h * 0.30f), Color.FromHex(0xc6e3f3), sprite: null);
            // The hill ends at 0.66 + 0.15 = 0.81 of the height while the ground starts at 0.80.
            // The ground must come later to cover that overlap, which leaves no gap between them.
            UiKit.Panel(root, "Hill", tl, new Vector2(w * 0.05f, h * 0.66f), new Vector2(w * 0.6f, h * 0.15f), Color.FromHex(0x86ad56), sprite: null);
            UiKit.Panel(root, "Ground", tl, new Vector2(0, h * 0.80f), new Vector2(w, h * 0.20f), Color.FromHex(0x6b8e3a), sprite: null);
            UiKit.Panel(root, "Furrow", tl, new Vector2(0, h * 0.90f), new Vector2(w, h * 0.03f), Color.FromHex(0x5a7a30), sprite: null);
            // Both sides are taken from the height, which keeps the sun square whatever the
            // proportions of the frame.
            UiKit.Panel(root, "Sun", tl, new Vector2(w * 0.8f, h * 0.08f), new Vector2(h * 0.15f, h * 0.15f), Color.FromHex(0xffd54a), sprite: null);
        }
        var dark = Color.FromHex(0x222222);
        var glass = Color.FromHex(0xbfe3f5);
        // Harvester, Forklift and the excavator use fixed colours only, so the theme has no effect
        // on them.
        var paint = theme.Scaled(1.15f);
        root.AddComponent<RectMask>();
        // Heights are drawn a little squat so the tallest cab stays inside the frame.
        const float k = 0.86f;
        float g = h * 0.80f; // ground line
        // Here x and pw are fractions of the width, while y is the height of the block's top edge
        // above the ground line, growing upwards; ph then reaches down from that edge. With h =
        // 100, the tractor's roof at y = 0.82 starts at 80 - 0.82 * 86 = 9.5 from the top; without
        // k it would start at -2, outside the frame. A block whose y equals its ph stands on the
        // ground.
        void Part(string n, float x, float y, float pw, float ph, Color c) => UiKit.Panel(root, n, tl, new Vector2(x * w, g - y * k * h), new Vector2(pw * w, ph * k * h), c, sprite: null);
        // Wheels from three blocks and a hub read round enough at poster size.
        void Wheel(string n, float x, float r)
        {
            // Converts the radius from a fraction of height to one of width, so wheels stay as
            // wide as they are tall. With w = 200, h = 100 and r = 0.1, rw is 0.043, and both
            // 0.043 * 200 and 0.1 * 86 give 8.6. The width must not be zero.
            float rw = r * k * h / w;
            // The wide block spans 0.3r to 1.7r and the tall one 0 to 2r, a cross that touches the
            // ground line. Hub and axle share its centre at height r, so a new r needs no other
            // change.
            Part(n, x - rw, r * 1.7f, rw * 2f, r * 1.4f, dark);
            Part(n + "V", x - rw * 0.7f, r * 2f, rw * 1.4f, r * 2f, dark);
            Part(n + "Hub", x - rw * 0.42f, r * 1.42f, rw * 0.84f, r * 0.84f, Color.FromHex(0xb8bcc0));
            Part(n + "Axle", x - rw * 0.14f, r * 1.14f, rw * 0.28f, r * 0.28f, Color.FromHex(0x444444));
        }
        // Added before the vehicle so that it lies behind the wheels; it reaches equally far above
        // and below the ground line.
        if (scenery) Part("Shadow", 0.06f, 0.025f, 0.84f, 0.05f, new Color(0, 0, 0, 60));
        switch (picture)
        {
            case AdPicture.BigRig:
                Part("Trailer", 0.08f, 0.46f, 0.52f, 0.30f, Color.FromHex(0xe8e8e8));
                Part("Stripe", 0.08f, 0.28f, 0.52f, 0.05f, paint);
                Part("Cab", 0.62f, 0.50f, 0.22f, 0.36f, paint);
                Part("Window", 0.74f, 0.44f, 0.09f, 0.12f, glass);
                Part("Stack", 0.63f, 0.62f, 0.02f, 0.14f, Color.FromHex(0xb0b0b0));
                Wheel("Wheel1", 0.16f, 0.07f); Wheel("Wheel2", 0.26f, 0.07f); Wheel("Wheel3", 0.52f, 0.07f);
                Wheel("Wheel4", 0.68f, 0.07f); Wheel("Wheel5", 0.79f, 0.07f);
                break;
            case AdPicture.Harvester:
                // The stalks stand at 0.91, 0.94 and 0.97, just ahead of the header, which ends at
                // 0.90; the stubble lies behind the body, so the machine reads as driving right.
                for (int i = 0; i < 3; i++) Part("Maize" + i, 0.91f + i * 0.03f, 0.36f, 0.015f, 0.36f, Color.FromHex(0xd9c34a));
                Part("Body", 0.26f, 0.50f, 0.40f, 0.32f, Color.FromHex(0x3a9a3a));
                Part("Tank", 0.28f, 0.62f, 0.24f, 0.12f, Color.FromHex(0x2f7f2f));
                Part("Cab", 0.52f, 0.72f, 0.13f, 0.22f, glass);
                Part("CabRoof", 0.51f, 0.74f, 0.15f, 0.03f, Color.FromHex(0x2f7f2f));
                Part("SpoutArm", 0.12f, 0.66f, 0.17f, 0.035f, Color.FromHex(0x2f7f2f));
                Part("SpoutTube", 0.12f, 0.66f, 0.025f, 0.12f, Color.FromHex(0x2f7f2f));
                Part("Feeder", 0.64f, 0.30f, 0.06f, 0.10f, Color.FromHex(0x555555));
                Part("Header", 0.68f, 0.24f, 0.22f, 0.12f, Color.FromHex(0xf2c12e));
                for (int i = 0; i < 4; i++) Part("Tine" + i, 0.70f + i * 0.05f, 0.21f, 0.012f, 0.10f, Color.FromHex(0x8a6d12));
                Part("Stubble", 0.0f, 0.03f, 0.26f, 0.03f, Color.FromHex(0xb9a24a));
                Wheel("Wheel1", 0.58f, 0.13f); Wheel("Wheel2", 0.34f, 0.08f);
                break;
            case AdPicture.HeavyTractor:
                Part("Plough", 0.78f, 0.16f, 0.16f, 0.06f, Color.FromHex(0x777777));
                Part("Share1", 0.80f, 0.10f, 0.03f, 0.08f, Color.FromHex(0x555555));
                Part("Share2", 0.88f, 0.10f, 0.03f, 0.08f, Color.FromHex(0x555555));
                Part("Drawbar", 0.70f, 0.16f, 0.10f, 0.025f, dark);
                Part("Hood", 0.22f, 0.40f, 0.32f, 0.20f, paint);
                Part("Grille", 0.21f, 0.38f, 0.025f, 0.16f, dark);
                Part("Exhaust", 0.36f, 0.60f, 0.02f, 0.20f, dark);
                // Scaled down so that the cab stands out from the hood, which has the plain paint
                // colour.
                Part("Cab", 0.48f, 0.80f, 0.24f, 0.42f, paint.Scaled(0.85f));
                Part("Window", 0.51f, 0.74f, 0.18f, 0.26f, glass);
                Part("Roof", 0.47f, 0.82f, 0.26f, 0.035f, dark);
                // Its underside, 0.44 - 0.04 = 0.40, is exactly the top of the rear wheel, twice
                // the radius of 0.20. Change the two together.
                Part("Fender", 0.47f, 0.44f, 0.28f, 0.04f, dark);
                Wheel("Rear", 0.61f, 0.20f); Wheel("Front", 0.30f, 0.10f);
                break;
            case AdPicture.CarCarrier:
                Part("Deck", 0.06f, 0.30f, 0.60f, 0.04f, Color.FromHex(0x555555));
                Part("Upper", 0.06f, 0.56f, 0.60f, 0.04f, Color.FromHex(0x555555));
                // Each car's underside is 0.02 above its deck: 0.44 - 0.12 = 0.32 over 0.30 here,
                // and 0.58 over 0.56 for the third car. Moving a deck means moving its cars.
                Part("Car1", 0.10f, 0.44f, 0.18f, 0.12f, Color.FromHex(0xe74c3c));
                Part("Car2", 0.38f, 0.44f, 0.18f, 0.12f, Color.FromHex(0xf1c40f));
                Part("Car3", 0.22f, 0.70f, 0.18f, 0.12f, Color.FromHex(0x3498db));
                Part("Cab", 0.68f, 0.46f, 0.18f, 0.34f, paint);
                Part("Window", 0.77f, 0.40f, 0.08f, 0.12f, glass);
                Wheel("Wheel1", 0.16f, 0.06f); Wheel("Wheel2", 0.56f, 0.06f); Wheel("Wheel3", 0.80f, 0.06f);
                break;
            case AdPicture.CargoTruck:
                Part("Box", 0.12f, 0.52f, 0.46f, 0.38f, Color.FromHex(0xf0f0f0));
                Part("Logo", 0.22f, 0.40f, 0.26f, 0.10f, paint);
                Part("Cab", 0.60f, 0.42f, 0.20f, 0.28f, paint);
                Part("Window", 0.70f, 0.36f, 0.09f, 0.11f, glass);
                Wheel("Wheel1", 0.24f, 0.08f); Wheel("Wheel2", 0.50f, 0.08f); Wheel("Wheel3", 0.72f, 0.08f);
                break;
            case AdPicture.Bus:
                Part("Body", 0.10f, 0.52f, 0.76f, 0.40f, Color.FromHex(0xf4c20d));
                // A step of 0.12 with panes 0.09 wide leaves gaps of 0.03, and the fifth pane ends
                // at 0.71, inside the body's 0.86.
                for (int i = 0; i < 5; i++) Part("Window" + i, 0.14f + i * 0.12f, 0.46f, 0.09f, 0.14f, glass);
                Part("Stripe", 0.10f, 0.26f, 0.76f, 0.04f, paint);
                Wheel("Wheel1", 0.24f, 0.08f); Wheel("Wheel2", 0.72f, 0.08f);
                break;
            case AdPicture.Forklift:
                Part("Body", 0.30f, 0.34f, 0.30f, 0.26f, Color.FromHex(0xf2b01e));
                Part("Guard", 0.36f, 0.70f, 0.20f, 0.04f, dark);
                Part("Post", 0.37f, 0.70f, 0.02f, 0.36f, dark);
                Part("Mast", 0.62f, 0.80f, 0.04f, 0.80f, Color.FromHex(0x555555));
                Part("Forks", 0.66f, 0.14f, 0.18f, 0.03f, Color.FromHex(0x555555));
                // The bale's underside, 0.36 - 0.22 = 0.14, is the top of the forks, so it rests
                // on them.
                Part("Bale", 0.68f, 0.36f, 0.16f, 0.22f, Color.FromHex(0xe0c25a));
                Wheel("Wheel1", 0.36f, 0.08f); Wheel("Wheel2", 0.56f, 0.08f);
                break;
            case AdPicture.Dumper:
                Part("Bed", 0.10f, 0.50f, 0.46f, 0.30f, Color.FromHex(0xe0a010));
                // The load's underside, 0.58 - 0.08 = 0.50, meets the top edge of the bed, which
                // makes it look heaped above the rim.
                Part("Sand", 0.12f, 0.58f, 0.40f, 0.08f, Color.FromHex(0xd8b36a));
                Part("Cab", 0.60f, 0.52f, 0.20f, 0.32f, paint);
                Part("Window", 0.68f, 0.46f, 0.10f, 0.12f, glass);
                Wheel("Wheel1", 0.22f, 0.11f); Wheel("Wheel2", 0.46f, 0.11f); Wheel("Wheel3", 0.72f, 0.11f);
                break;
            // Excavator has no case of its own and is drawn here, as is any value not listed
            // above. A new AdPicture member shows an excavator until it gets a case.
            default:
                Part("Tracks", 0.30f, 0.10f, 0.34f, 0.10f, dark);
                Part("Body", 0.34f, 0.34f, 0.26f, 0.24f, Color.FromHex(0xf2b01e));
                Part("Cab", 0.36f, 0.54f, 0.12f, 0.20f, glass);
                Part("Boom", 0.58f, 0.56f, 0.22f, 0.05f, Color.FromHex(0xe0a010));
                Part("Arm", 0.78f, 0.56f, 0.04f, 0.36f, Color.FromHex(0xe0a010));
                // The bucket's top at 0.22 overlaps the arm's lower end at 0.56 - 0.36 = 0.20,
                // which keeps the two joined.
                Part("Bucket", 0.74f, 0.22f, 0.10f, 0.08f, Color.FromHex(0x555555));
                Part("Sand", 0.04f, 0.14f, 0.20f, 0.14f, Color.FromHex(0xd8b36a));
                break;
        }
        return root;
    }
}
