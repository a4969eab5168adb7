/*
 * Builds the game's levels in code: each place is a function that puts ground, props, people and
 * loose items into a LevelKit and returns that kit. BuildAll walks the rounds and, inside each,
 * the places, makes one kit per level, fills all of them or just one, and then has the kits bake
 * their occlusion. The place functions never read the round; it goes into the kit's constructor
 * along with the level's position, so one layout serves all three rounds. Within a place function
 * the order of the Person calls matters, and Extras comes after the last of them.
 */
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using B = Vornhaus.AlienSweep.Behaviours;

namespace Vornhaus.Content.Levels;

/// <summary>
/// The six places, in level order: a plaza (the tutorial), a park, a street, an office, a station platform
/// and a beach; then the six again mirrored with two more people, then again with the crowd spread out,
/// other items and one more person: eighteen levels before the first repeats. Each crowd is listed in a
/// fixed order; the first is always an alien, the second always human.
/// The camera looks from +Z toward the crowd, so people face it with a yaw near 0.
/// </summary>
internal static class LevelLayouts
{
    /// <summary>Levels sit far apart so their props never meet.</summary>
    private const float Spacing = 120;

    /// <summary>
    /// Where running aliens reach the player: a metre in front of the eye (at 9.5), so even the nearest of
    /// the crowd runs some six metres and the player has time to switch tools, grab and throw.
    /// </summary>
    private const float FinishLine = 9.3f;

    /// <summary>The rounds of the six places, in level order.</summary>
    internal static readonly LevelVariant[] Rounds =
    [
        default,
        new(Mirror: true, Spread: false, OtherItems: false, ExtraPeople: 2),
        new(Mirror: false, Spread: true, OtherItems: true, ExtraPeople: 1),
    ];

    /// <summary>
    /// The order here sets both the level numbers and the labels: Park is level 1, 7 and 13.
    /// LevelPalettes.All lists the same six names in the same order, so a place that is added or
    /// moved here needs the same change there.
    /// </summary>
    private static readonly (string Name, Func<LevelKit, LevelKit> Build)[] Places =
    [
        ("Plaza", Plaza), ("Park", Park), ("Street", Street), ("Office", Office), ("Platform", Platform), ("Beach", Beach),
    ];

    /// <summary>Levels that are shown before the first place comes back in the same variant.</summary>
    public static int Count => Rounds.Length * Places.Length;

    /// <summary>
    /// Every level's root, in level order; with <paramref name="playing"/> only that level is filled with its
    /// ground, props and people. A GamePlay load plays one level (the next one is a new load), so building
    /// the others would cost memory and load time for nothing.
    /// </summary>
    public static List<LevelKit> BuildAll(TemplateContext ctx, SceneObject world, int? playing = null)
    {
        // Each pass adds one kit, filled or not, so an index in this list is always the level's
        // number.
        var kits = new List<LevelKit>(Count);
        for (var r = 0; r < Rounds.Length; r++)
        {
            foreach (var (name, build) in Places)
            {
                // Read before the kit is added, so it counts from 0 across the rounds: Street in
                // the second round is 6 + 2 = 8.
                var i = kits.Count;
                // The first round keeps the bare name and later ones count from 2, so level 8 is
                // "Street 2" and level 14 "Street 3". The invariant culture keeps the label the
                // same on every device.
                var label = r == 0 ? name : name + " " + (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Place(8) gives x = (8 % 6) * 120 = 240 and z = (8 / 6) * -120 = -120, as the
                // integer division drops the remainder. The row length there is a literal 6, so
                // with another number of places a row would no longer be one round.
                var kit = new LevelKit(ctx, world, i, label, Place(i), Rounds[r]);
                // Null fills every level. A number outside 0 to 17 matches none and still returns
                // eighteen kits, all unfilled; nothing wraps it here, so a level number that keeps
                // growing has to be reduced with Count first.
                kits.Add(playing is null || playing == i ? build(kit) : kit);
            }
        }

        // A separate pass, after the builders are done: the shade on one prop depends on the boxes
        // of the others, so baking while props were still being added would miss the later ones.
        foreach (var k in kits)
        {
            k.BakeOcclusion();
        }

        return kits;
    }

    /// <summary>Levels stand in a grid of six a row, far apart.</summary>
    private static Vector3 Place(int i) => new((i % 6) * Spacing, 0, (i / 6) * -Spacing);

    /// <summary>
    /// The smallest crowd, five people. The places that follow have 7, 8, 9, 10 and 12, before the
    /// round's extra people.
    /// </summary>
    private static LevelKit Plaza(LevelKit k)
    {
        // The first two colours repeat GroundA and GroundB of this place's palette as literals, as
        // the other places except Park do, so changing the palette alone leaves this ground as it
        // was.
        k.Ground(new Vector2(22, 22), LevelTextures.Tiles(Color.FromHex("#D8CFC0"), Color.FromHex("#C9BFAE"), Color.FromHex("#A89F90")), 2, Color.White);
        // The parts overlap in height so that no gap shows: the basin fills 0 to 0.5, the water
        // disc is centred on its rim and rises 0.03 above it, the column runs from 0.3 to 1.5 and
        // the ball from 1.25 to 1.95.
        k.Prop("Fountain", new Vector3(0, 0, -6), new Vector3(3, 0, 3), 1.2f, 0,
            (Engine.Rendering.MeshFactory.Cylinder(1.5f, 0.5f, 20), Characters.CharacterBuilder.V(0, 0.25f), Color.FromHex("#B8B2A7")),
            (Engine.Rendering.MeshFactory.Cylinder(1.3f, 0.06f, 20), Characters.CharacterBuilder.V(0, 0.5f), Color.FromHex("#4FA3D9")),
            (Engine.Rendering.MeshFactory.Cylinder(0.2f, 1.2f), Characters.CharacterBuilder.V(0, 0.9f), Color.FromHex("#B8B2A7")),
            (Engine.Rendering.MeshFactory.Sphere(0.35f, 12, 8), Characters.CharacterBuilder.V(0, 1.6f), Color.FromHex("#7CC6F2")));
        k.Bench(new Vector3(-5, 0, -3), 20, Color.FromHex("#9C6B3E"));
        k.Bench(new Vector3(5, 0, -3), -20, Color.FromHex("#9C6B3E"));
        k.Lamp(new Vector3(-7, 0, 1));
        k.Lamp(new Vector3(7, 0, 1));
        // The alien and the human that the crowd's order guarantees stand near the middle in each
        // place, so keep these two calls first and in this order.
        k.Person(new Vector3(-1.2f, 0, -1.5f), 10, B.StandTalking);
        k.Person(new Vector3(1.4f, 0, -2), -15, B.StandTalking);
        k.Person(new Vector3(-3.5f, 0, 0.5f), 25, B.Walking);
        k.Person(new Vector3(3.2f, 0, 0), -30, B.StandTalking);
        k.Person(new Vector3(0.3f, 0, -3.8f), 0, B.Walking);
        // Loose items stand nearer the camera than anyone in the listed crowd, here at z 3.6 and
        // 3.2 against 0.5 for the nearest person, and well short of the finish line.
        k.Crate(new Vector3(-1.8f, 0, 3.6f));
        k.Ball(new Vector3(2.2f, 0, 3.2f), Palette.Coral);
        // Comes after the listed crowd, so it cannot push anyone in ahead of the first two people.
        k.Extras();
        // The first number repeats the ground's width, so the trigger spans the whole level;
        // change both together.
        k.EndTrigger(22, FinishLine);
        return k;
    }

    private static LevelKit Park(LevelKit k)
    {
        // Takes its colours from the kit's palette, so the lawn follows a palette change without
        // an edit here.
        k.Ground(new Vector2(24, 24), LevelTextures.Grass(k.Palette.GroundA, k.Palette.GroundB), 3, Color.White);
        // The path covers x from -1.5 to 1.5 over the full 24 of the ground's depth, so the first
        // two people stand on it and the trees stay off it.
        k.Patch(new Vector3(0, 0, 0), new Vector2(3, 24), Color.FromHex("#D9C9A3"));
        var n = 0;
        foreach (var (x, z, h) in new[] { (-6f, -5f, 4.5f), (6.5f, -6f, 5f), (-8f, 2f, 4f), (8f, 1.5f, 4.2f), (-2.5f, -8f, 5.5f), (3f, -9f, 4.8f) })
        {
            // The counter gives the trees the numbers 0 to 5 in list order, so reordering the list
            // changes which tree gets which number.
            k.Tree(new Vector3(x, 0, z), h, n++);
        }

        k.Bench(new Vector3(-4, 0, -1.5f), -90, Color.FromHex("#8B5A2B"));
        k.Bench(new Vector3(4, 0, -2), 90, Color.FromHex("#8B5A2B"));
        k.Person(new Vector3(-0.8f, 0, -1), 5, B.StandTalking);
        k.Person(new Vector3(0.9f, 0, -1.3f), -10, B.StandTalking);
        // A sitter shares the bench's place but has the opposite yaw, 90 against the bench's -90;
        // turn one and the other has to turn by as much.
        k.Person(new Vector3(-4, 0, -1.5f), 90, B.Sitting);
        k.Person(new Vector3(4, 0, -2), -90, B.Sitting);
        k.Person(new Vector3(-2.4f, 0, 1.4f), 20, B.Walking);
        k.Person(new Vector3(2.6f, 0, 1), -25, B.Dancing);
        k.Person(new Vector3(0.2f, 0, -4), 0, B.Walking);
        k.Ball(new Vector3(-1.5f, 0, 3.8f), Palette.Sky);
        k.Crate(new Vector3(2.5f, 0, 3.5f));
        k.Extras();
        k.EndTrigger(24, FinishLine);
        return k;
    }

    private static LevelKit Street(LevelKit k)
    {
        k.Ground(new Vector2(26, 22), LevelTextures.Speckle(Color.FromHex("#4A4E57"), Color.FromHex("#5A5F69")), 2, Color.White);
        // The pavement reaches from z -9.5 to -5.5, which puts the lamps and the two people at
        // -6.8 and -7 on it.
        k.Patch(new Vector3(0, 0, -7.5f), new Vector2(26, 4), Color.FromHex("#A7A9AC"), LevelTextures.Tiles(Color.FromHex("#B5B7BA"), Color.FromHex("#A9ABAE"), Color.FromHex("#8D8F92")), 1);
        k.Patch(new Vector3(0, 0, 0.5f), new Vector2(0.3f, 10), Color.FromHex("#F2C230"));
        k.Block("Car", new Vector3(-6, 0, -3.5f), new Vector3(4.2f, 1.4f, 1.9f), Color.FromHex("#C0392B"), 5);
        k.Block("Van", new Vector3(6.5f, 0, -4), new Vector3(5, 2.1f, 2.1f), Color.FromHex("#ECF0F1"), -4);
        k.Lamp(new Vector3(-3, 0, -6.5f));
        k.Lamp(new Vector3(3, 0, -6.5f));
        // Centred at -10.5 and 1 deep, the shop front ends at -11, exactly the back edge of a
        // ground 22 deep.
        k.Block("Shop", new Vector3(0, 0, -10.5f), new Vector3(26, 4, 1), Color.FromHex("#E8D5B7"));
        k.Person(new Vector3(-1, 0, -1.2f), 10, B.StandTalking);
        k.Person(new Vector3(1.1f, 0, -1.6f), -10, B.StandTalking);
        k.Person(new Vector3(-3.2f, 0, 0.8f), 30, B.Walking);
        k.Person(new Vector3(3.6f, 0, 0.3f), -30, B.Walking);
        k.Person(new Vector3(-1.8f, 0, -6.8f), 0, B.StandTalking);
        k.Person(new Vector3(2, 0, -7), 0, B.StandTalking);
        // Turned nearly all the way round, so this one shows the camera their back.
        k.Person(new Vector3(0, 0, 2), 160, B.Walking);
        k.Person(new Vector3(-5, 0, 1.8f), 45, B.StandTalking);
        k.Cone(new Vector3(-2, 0, 4));
        k.Cone(new Vector3(2.4f, 0, 3.8f));
        k.Barrel(new Vector3(5, 0, 3));
        k.Extras();
        k.EndTrigger(26, FinishLine);
        return k;
    }

    private static LevelKit Office(LevelKit k)
    {
        k.Ground(new Vector2(20, 20), LevelTextures.Stripes(Color.FromHex("#5D6D7E"), Color.FromHex("#566573"), 8), 1.5f, Color.White);
        k.Block("Back Wall", new Vector3(0, 0, -9.5f), new Vector3(20, 3.5f, 0.4f), Color.FromHex("#EAEDED"));
        // The side walls are 0.4 thick and centred at 9.8, so their outer faces lie on the
        // ground's edge at 10.
        k.Block("Left Wall", new Vector3(-9.8f, 0, -1), new Vector3(0.4f, 3.5f, 17), Color.FromHex("#D5DBDB"));
        k.Block("Right Wall", new Vector3(9.8f, 0, -1), new Vector3(0.4f, 3.5f, 17), Color.FromHex("#D5DBDB"));
        foreach (var (x, z) in new[] { (-5f, -5f), (0f, -5.5f), (5f, -5f), (-5.5f, 0.5f), (5.5f, 0.5f) })
        {
            k.Block("Desk", new Vector3(x, 0, z), new Vector3(2, 0.75f, 1), Color.FromHex("#A0522D"));
        }

        k.Block("Water Cooler", new Vector3(-8.5f, 0, -7.5f), new Vector3(0.5f, 1.4f, 0.5f), Color.FromHex("#85C1E9"));
        k.Person(new Vector3(-1, 0, -2.5f), 15, B.StandTalking);
        k.Person(new Vector3(1, 0, -2.8f), -15, B.StandTalking);
        // Sitters face their desks, away from the camera. A desk at z -5 is 1 deep and ends at
        // -4.5, which leaves 0.4 to the person at -4.1; the middle desk is half a metre further
        // back, so its sitter is too.
        k.Person(new Vector3(-5, 0, -4.1f), 180, B.Sitting);
        k.Person(new Vector3(5, 0, -4.1f), 180, B.Sitting);
        k.Person(new Vector3(0, 0, -4.6f), 180, B.Sitting);
        k.Person(new Vector3(-3, 0, 1.5f), 25, B.Walking);
        k.Person(new Vector3(3, 0, 1.8f), -25, B.StandTalking);
        k.Person(new Vector3(-7.5f, 0, -6.5f), 60, B.StandTalking);
        k.Person(new Vector3(7.5f, 0, -2), -60, B.Walking);
        k.Crate(new Vector3(-1.5f, 0, 4));
        k.Barrel(new Vector3(1.8f, 0, 4.2f));
        k.Extras();
        k.EndTrigger(20, FinishLine);
        return k;
    }

    private static LevelKit Platform(LevelKit k)
    {
        k.Ground(new Vector2(26, 20), LevelTextures.Tiles(Color.FromHex("#9DA3A8"), Color.FromHex("#949A9F"), Color.FromHex("#7E8489")), 2, Color.White);
        k.Patch(new Vector3(0, 0, -5.2f), new Vector2(26, 0.4f), Color.FromHex("#F4D03F"));
        // The train fills z -10 to -7, up to the ground's back edge. The yellow line at -5.2 lies
        // in front of it, and the whole crowd stays on the camera's side of that line.
        k.Block("Train", new Vector3(0, 0, -8.5f), new Vector3(26, 3.2f, 3), Color.FromHex("#2471A3"));
        foreach (var x in new[] { -9f, -3f, 3f, 9f })
        {
            k.Block("Pillar", new Vector3(x, 0, -2.5f), new Vector3(0.6f, 4, 0.6f), Color.FromHex("#CACFD2"));
        }

        k.Bench(new Vector3(-6, 0, 0.5f), 180, Color.FromHex("#5D6D7E"));
        k.Bench(new Vector3(6, 0, 0.5f), 180, Color.FromHex("#5D6D7E"));
        k.Person(new Vector3(-0.8f, 0, -3.5f), 10, B.StandTalking);
        k.Person(new Vector3(0.9f, 0, -3.8f), -10, B.StandTalking);
        k.Person(new Vector3(-6, 0, 0.2f), 0, B.Sitting);
        k.Person(new Vector3(6, 0, 0.2f), 0, B.Sitting);
        k.Person(new Vector3(-4.5f, 0, -3.6f), 0, B.Walking);
        k.Person(new Vector3(4.4f, 0, -3.3f), 0, B.StandTalking);
        k.Person(new Vector3(-2, 0, 1.6f), 30, B.Walking);
        k.Person(new Vector3(2.2f, 0, 1.2f), -30, B.StandTalking);
        k.Person(new Vector3(-8.5f, 0, -1), 45, B.StandTalking);
        k.Person(new Vector3(8.5f, 0, -0.8f), -45, B.Walking);
        k.Barrel(new Vector3(-2.5f, 0, 4.3f));
        k.Crate(new Vector3(2.5f, 0, 4.5f));
        k.Extras();
        k.EndTrigger(26, FinishLine);
        return k;
    }

    private static LevelKit Beach(LevelKit k)
    {
        k.Ground(new Vector2(28, 22), LevelTextures.Speckle(Color.FromHex("#F2D9A0"), Color.FromHex("#E6C886")), 2, Color.White);
        k.Patch(new Vector3(0, 0, -9), new Vector2(28, 4), Color.FromHex("#3FA7D6"));
        foreach (var (x, z, c) in new[] { (-6f, -4f, "#E74C3C"), (5f, -5f, "#F1C40F"), (-1f, -6.5f, "#9B59B6") })
        {
            // The 0.3 footprint fits the pole and not the canopy, which has a radius of 1.4.
            k.Prop("Umbrella", new Vector3(x, 0, z), new Vector3(0.3f, 0, 0.3f), 2.4f, 0,
                (Engine.Rendering.MeshFactory.Cylinder(0.05f, 2.3f), Characters.CharacterBuilder.V(0, 1.15f), Color.FromHex("#FDFEFE")),
                (Engine.Rendering.MeshFactory.Cone(1.4f, 0.6f, 16), Characters.CharacterBuilder.V(0, 2.4f), Color.FromHex(c)));
            // The towel takes its umbrella's colour and lies beside it, towards the camera: the
            // umbrella at (-6, -4) has its towel at (-5, -3.2).
            k.Patch(new Vector3(x + 1, 0, z + 0.8f), new Vector2(0.9f, 1.9f), Color.FromHex(c));
        }

        k.Person(new Vector3(-1, 0, -1.5f), 10, B.Dancing);
        k.Person(new Vector3(1, 0, -1.8f), -10, B.StandTalking);
        k.Person(new Vector3(-6, 0, -2.8f), 20, B.Sitting);
        k.Person(new Vector3(5, 0, -3.8f), -20, B.Sitting);
        k.Person(new Vector3(-3, 0, 0.8f), 30, B.Walking);
        k.Person(new Vector3(3, 0, 0.5f), -30, B.Dancing);
        k.Person(new Vector3(0, 0, -4.2f), 0, B.StandTalking);
        k.Person(new Vector3(-8.5f, 0, -0.5f), 50, B.Walking);
        k.Person(new Vector3(8.5f, 0, -1), -50, B.StandTalking);
        k.Person(new Vector3(-4.5f, 0, 2.6f), 15, B.Dancing);
        k.Person(new Vector3(4.6f, 0, 2.4f), -15, B.Walking);
        k.Person(new Vector3(1.8f, 0, -5.8f), 0, B.StandTalking);
        k.Ball(new Vector3(-1.8f, 0, 4.2f), Palette.Orange);
        k.Ball(new Vector3(2, 0, 4.4f), Palette.Violet);
        k.Barrel(new Vector3(6, 0, 4));
        k.Extras();
        k.EndTrigger(28, FinishLine);
        return k;
    }
}
