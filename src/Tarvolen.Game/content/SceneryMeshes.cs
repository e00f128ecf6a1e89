/*
 * Builds low-poly scenery out of boxes, frustums, discs and triangles. Every method but Coin
 * returns its MeshBuilder unbuilt, so a caller can still turn, move or merge it through Append, as
 * Copse does with trees; Coin builds its mesh itself. The only shared state is three fixed
 * colours, so calls are independent and may come in any order. The road-side parts are placed to
 * suit the road tile, whose kerbs end 7 units from the centre line, or 17 from a turn's pivot
 * corner. Yaw is in degrees.
 */
using System.Numerics;
using Tarvolen.Engine.Rendering;
using Color = Tarvolen.Engine.Rendering.Color;

namespace TARVOLEN.Content;

/// <summary>
/// The low-poly scenery: trees, the props that fill a whole empty cell, and the parts of the road-side decoration
/// sets. Everything stands on y = 0 in its own frame; full-tile props fit inside a 20-unit cell.
/// </summary>
public static class SceneryMeshes
{
    /// <summary>
    /// Also the colour of the house door, so a change here shows there too.
    /// </summary>
    private static readonly Color s_trunk = ThemePalette.Rgb(92, 62, 40);
    /// <summary>
    /// Used for the poles of Flags and MarshalPost.
    /// </summary>
    private static readonly Color s_white = new(0.82f, 0.82f, 0.84f);
    private static readonly Color s_window = ThemePalette.Rgb(70, 90, 120);

    // Trees ------------------------------------------------------------------------------------------------------

    /// <summary>A pine of stacked cones; <paramref name="snow"/> caps each tier.</summary>
    public static MeshBuilder Pine(Color needles, float height, Color? snow = null)
    {
        var b = new MeshBuilder();
        b.Frustum(Vector3.Zero, 0.35f, 0.25f, height * 0.25f, 5, s_trunk);
        // The lowest tier starts at 0.2 of the height, below the trunk's top at 0.25, so no gap
        // shows between them.
        float y = height * 0.2f;
        float radius = height * 0.32f;
        for (int tier = 0; tier < 3; tier++)
        {
            // Tiers shrink to 0.45, 0.37 and 0.29 of the height, and each starts 55% of the way up
            // the one before. A pine of height 10 has tiers starting at 2, 4.475 and 6.51 and ends
            // at 9.41, a little short of the height asked for.
            float tierHeight = height * (0.45f - tier * 0.08f);
            var tint = needles * (1f - tier * 0.06f);
            b.Frustum(new Vector3(0f, y, 0f), radius, 0f, tierHeight, 7, tint, tier * 0.4f);
            // The cap shares the tier's tip (0.62 + 0.38 = 1), its seven sides and its turn. At
            // 62% of the way up the cone has 0.38 of its radius left, so a cap of 0.4 lies just
            // outside it; at 0.38 the two surfaces would coincide and flicker.
            if (snow is { } s) b.Frustum(new Vector3(0f, y + tierHeight * 0.62f, 0f), radius * 0.4f, 0f, tierHeight * 0.38f, 7, s, tier * 0.4f);
            y += tierHeight * 0.55f;
            radius *= 0.72f;
        }

        return b;
    }

    /// <summary>A round broadleaf tree: a trunk and a faceted crown.</summary>
    public static MeshBuilder Broadleaf(Color leaves, float height)
    {
        var b = new MeshBuilder();
        b.Frustum(Vector3.Zero, 0.4f, 0.3f, height * 0.45f, 5, s_trunk);
        // The crown is two frustums joined at their widest ring, 0.62 of the height. For a height
        // of 5 it runs from about 1.98 to 4.3, and the trunk ends inside it at 2.25.
        float crown = height * 0.32f;
        var centre = new Vector3(0f, height * 0.62f, 0f);
        b.Frustum(centre - new Vector3(0f, crown * 0.7f, 0f), crown * 0.55f, crown, crown * 0.7f, 7, leaves * 0.9f);
        b.Frustum(centre, crown, crown * 0.45f, crown * 0.75f, 7, leaves);
        return b;
    }

    /// <summary>
    /// Only the heights scale with the height argument; thicknesses and sideways offsets are fixed,
    /// so a very short cactus gets crowded arms. Each arm is a box whose inner end is buried in the
    /// stem plus an upright on its outer end: the right one rises from 0.45 to 0.8 of the height,
    /// the left one from 0.6 to 0.85.
    /// </summary>
    public static MeshBuilder Cactus(Color skin, float height)
    {
        var b = new MeshBuilder();
        b.Frustum(Vector3.Zero, 0.45f, 0.38f, height, 6, skin, capColor: skin * 1.1f);
        b.Box(new Vector3(0.7f, height * 0.45f, 0f), new Vector3(0.9f, 0.5f, 0.5f), skin * 0.95f);
        b.Frustum(new Vector3(1.0f, height * 0.45f, 0f), 0.25f, 0.22f, height * 0.35f, 5, skin * 0.95f);
        b.Box(new Vector3(-0.6f, height * 0.6f, 0f), new Vector3(0.7f, 0.45f, 0.45f), skin * 0.9f);
        b.Frustum(new Vector3(-0.85f, height * 0.6f, 0f), 0.22f, 0.2f, height * 0.25f, 5, skin * 0.9f);
        return b;
    }

    /// <summary>
    /// Six fronds spread 60 degrees apart from the trunk's top, reaching 3.2 units out at any
    /// height.
    /// </summary>
    public static MeshBuilder Palm(Color fronds, float height)
    {
        var b = new MeshBuilder();
        b.Frustum(Vector3.Zero, 0.35f, 0.22f, height, 5, ThemePalette.Rgb(120, 90, 55));
        var top = new Vector3(0f, height, 0f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // The horizontal direction at right angles to the frond, scaled to half its width, so
            // a frond is 1.1 wide at its middle.
            var side = new Vector3(-dir.Z, 0f, dir.X) * 0.55f;
            // The middle rises 0.25 above the trunk's top and the tip drops 1.1 below it, so the
            // two triangles bend over as a drooping leaf.
            var tip = top + dir * 3.2f - new Vector3(0f, 1.1f, 0f);
            var mid = top + dir * 1.6f + new Vector3(0f, 0.25f, 0f);
            b.Triangle(top, mid + side, mid - side, fronds, Vector3.UnitY);
            b.Triangle(mid + side, tip, mid - side, fronds * 0.9f, Vector3.UnitY);
        }

        return b;
    }

    /// <summary>Several trees in one template, so a single noise hit can read as a copse.</summary>
    public static MeshBuilder Copse(params (MeshBuilder Tree, Vector3 Offset, float Yaw)[] trees)
    {
        // Each tree is turned by its own yaw and set at its own offset in one shared builder; with
        // no trees the result is an empty builder.
        var b = new MeshBuilder();
        foreach (var (tree, offset, yaw) in trees) b.Append(tree, offset, yaw);
        return b;
    }

    // Full-tile props ----------------------------------------------------------------------------------------------

    /// <summary>A house in a small yard: walls, a gabled roof, a chimney, windows and a door.</summary>
    public static MeshBuilder House(Color walls, Color roof, float yaw, bool flatRoof = false)
    {
        // The house is assembled unturned, with its length along x, and turned once at the end, so
        // windows, door and chimney keep their places on the walls at any yaw.
        var body = new MeshBuilder();
        const float L = 8f, W = 6f, H = 3.6f;
        body.Box(new Vector3(0f, H / 2, 0f), new Vector3(L, H, W), walls);
        if (flatRoof)
        {
            body.Box(new Vector3(0f, H + 0.25f, 0f), new Vector3(L + 0.4f, 0.5f, W + 0.4f), roof);
            // The roof slab spans 3.6 to 4.1 and this upper room starts at 4.0, sunk 0.1 into it
            // so that no seam shows.
            body.Box(new Vector3(2.2f, H + 1.2f, 0.6f), new Vector3(3f, 1.6f, 3f), walls * 0.95f);
        }
        else
        {
            body.Gable(new Vector3(0f, H, 0f), L + 0.6f, W + 0.8f, 2.4f, roof, walls * 0.92f);
            body.Box(new Vector3(2.4f, H + 2f, 1.2f), new Vector3(0.7f, 2.2f, 0.7f), ThemePalette.Rgb(120, 80, 70));
        }

        for (int i = -1; i <= 1; i++)
        {
            // The panes are centred 0.03 outside the wall and are 0.08 thick, so they stand 0.07
            // proud and their faces never share the wall's plane. The door on the opposite side
            // does the same.
            body.Box(new Vector3(i * 2.5f, H * 0.55f, W / 2 + 0.03f), new Vector3(1.1f, 1f, 0.08f), s_window);
        }

        body.Box(new Vector3(0f, 1f, -W / 2 - 0.03f), new Vector3(1.2f, 2f, 0.08f), s_trunk);
        return new MeshBuilder().Append(body, Vector3.Zero, yaw);
    }

    /// <summary>A pond: layered discs from the bank to deep water, with a few reeds or stones round it.</summary>
    public static MeshBuilder Pond(Color bank, Color shallow, Color deep, Color reeds)
    {
        var b = new MeshBuilder();
        // The discs lie 0.04 apart in height, bank lowest and deep water highest, since
        // overlapping discs at one height would flicker.
        b.Disc(new Vector3(0f, 0.04f, 0f), 7.2f, 5.8f, 12, bank, 0.2f);
        b.Disc(new Vector3(0f, 0.08f, 0f), 6.2f, 4.9f, 12, shallow, 0.2f);
        b.Disc(new Vector3(0.4f, 0.12f, 0.2f), 4.2f, 3.2f, 10, deep, 0.5f);
        for (int i = 0; i < 7; i++)
        {
            // Steps of 0.9 radians put seven reeds almost evenly round the pond: the last gap is
            // about 0.88. Their ellipse of 6.8 by 5.5 runs between the edge of the shallows and
            // that of the bank.
            float a = i * 0.9f + 0.3f;
            var p = new Vector3(MathF.Cos(a) * 6.8f, 0f, MathF.Sin(a) * 5.5f);
            b.Frustum(p, 0.25f, 0.05f, 1.4f + (i % 3) * 0.3f, 4, reeds, i);
        }

        return b;
    }

    /// <summary>A field of crop rows inside a low fence.</summary>
    public static MeshBuilder Field(Color soil, Color crop, Color fence, float yaw)
    {
        var b = new MeshBuilder();
        const float HALF = 8.5f;
        b.Flat(new Vector2(-HALF, -HALF), new Vector2(-HALF, HALF), new Vector2(HALF, HALF), new Vector2(HALF, -HALF), 0.05f, soil);
        for (int row = 0; row < 7; row++)
        {
            // Seven rows run from z = -7.2 to 7.2, centred on the field. Their boxes start at
            // 0.05, right on the soil.
            float z = -HALF + 1.3f + row * 2.4f;
            b.Box(new Vector3(0f, 0.35f, z), new Vector3(2f * HALF - 1.6f, 0.6f, 1.1f), crop * (row % 2 == 0 ? 1f : 0.9f));
        }

        for (int side = 0; side < 4; side++)
        {
            // One side of the fence is modelled at z = 8.9 and appended four times, a quarter turn
            // apart. Its rail is 17.8 long, so neighbouring rails meet at the corners.
            float yawSide = side * 90f;
            var rail = new MeshBuilder().Box(new Vector3(0f, 0.7f, HALF + 0.4f), new Vector3(2f * HALF + 0.8f, 0.15f, 0.15f), fence);
            for (int p = -4; p <= 4; p++) rail.Box(new Vector3(p * 2.1f, 0.5f, HALF + 0.4f), new Vector3(0.25f, 1f, 0.25f), fence * 0.9f);
            b.Append(rail, Vector3.Zero, yawSide);
        }

        // The fence corners lie about 12.6 from the centre, so a yaw well away from a quarter turn
        // pushes them out of a 20-unit cell.
        return new MeshBuilder().Append(b, Vector3.Zero, yaw);
    }

    /// <summary>A cluster of faceted boulders.</summary>
    public static MeshBuilder Rocks(Color rock, Color? cap = null, float scale = 1f)
    {
        var b = new MeshBuilder();
        ReadOnlySpan<(float X, float Z, float R, float H)> stones =
        [
            (-2.5f, -1f, 2.6f, 2.6f), (1.8f, 1.5f, 2.0f, 2.0f), (2.6f, -2.4f, 1.3f, 1.2f), (-0.6f, 3.2f, 1.1f, 1.0f), (-4.4f, 2.6f, 0.8f, 0.7f),
        ];
        for (int i = 0; i < stones.Length; i++)
        {
            var (x, z, r, h) = stones[i];
            // Scale multiplies positions as well as sizes, so the cluster keeps its arrangement.
            var p = new Vector3(x, 0f, z) * scale;
            var tint = rock * (0.9f + 0.05f * (i % 3));
            // A boulder is a lower part of 60% of its height and a pointed top of 40% that begins
            // with the same radius, sides and turn. The first stone at scale 1 narrows from 2.6 to
            // 1.43 over 1.56 units and peaks at 2.6. A given cap colours the whole top; without
            // one the top is a slightly brighter stone tint.
            b.Frustum(p, r * scale, r * 0.55f * scale, h * 0.6f * scale, 6, tint, i * 0.7f, cap);
            b.Frustum(p + new Vector3(0f, h * 0.6f * scale, 0f), r * 0.55f * scale, 0f, h * 0.4f * scale, 6, cap ?? tint * 1.05f, i * 0.7f);
        }

        return b;
    }

    /// <summary>A flat-topped mesa of stacked layers, for the desert.</summary>
    public static MeshBuilder Mesa(Color low, Color high)
    {
        var b = new MeshBuilder();
        // Each layer starts where the one below ends: 2.5, then 2.5 + 2.4 = 4.9, with the summit
        // at 6.7. A changed layer height means moving those above it.
        b.Frustum(Vector3.Zero, 8.2f, 7f, 2.5f, 8, low, 0.3f);
        b.Frustum(new Vector3(0.6f, 2.5f, 0.3f), 6.4f, 5.6f, 2.4f, 8, Color.Lerp(low, high, 0.5f), 0.7f);
        b.Frustum(new Vector3(1f, 4.9f, 0.5f), 4.8f, 4.2f, 1.8f, 7, high, 1.1f);
        return b;
    }

    /// <summary>A snowman, for the winter theme's yards.</summary>
    public static MeshBuilder Snowman(Color snow)
    {
        var b = new MeshBuilder();
        // The snow parts are stacked by hand at 0, 0.8, 1.7 and 2.2, each base at the top of the
        // part before. The third is wider at its base than the top beneath it, which marks the
        // neck.
        b.Frustum(Vector3.Zero, 1.1f, 1.2f, 0.8f, 8, snow);
        b.Frustum(new Vector3(0f, 0.8f, 0f), 1.2f, 0.6f, 0.9f, 8, snow);
        b.Frustum(new Vector3(0f, 1.7f, 0f), 0.75f, 0.7f, 0.5f, 8, snow);
        b.Frustum(new Vector3(0f, 2.2f, 0f), 0.7f, 0.2f, 0.7f, 8, snow);
        b.Frustum(new Vector3(0f, 2.2f, 0.7f), 0.1f, 0f, 0.5f, 4, ThemePalette.Rgb(230, 120, 30));
        return b;
    }

    // Decoration-set parts (a straight along local x; a turn pivoting on the cell's (-10, -10) corner) ---------------

    /// <summary>A grandstand along the straight's far side, facing the road.</summary>
    public static MeshBuilder Grandstand(Color frame, Color seats, Color roof)
    {
        var b = new MeshBuilder();
        const float Z = 8.6f;
        for (int step = 0; step < 3; step++)
        {
            // Steps are 0.6, 1.2 and 1.8 high and all stand on the ground. They are 0.55 deep but
            // only 0.5 apart, so they overlap and leave no slit.
            float h = 0.6f + step * 0.6f;
            b.Box(new Vector3(0f, h / 2, Z + step * 0.5f), new Vector3(14f, h, 0.55f), step % 2 == 0 ? seats : seats * 0.85f);
        }

        b.Box(new Vector3(-6.8f, 1.6f, Z + 0.5f), new Vector3(0.3f, 3.2f, 0.3f), frame);
        b.Box(new Vector3(6.8f, 1.6f, Z + 0.5f), new Vector3(0.3f, 3.2f, 0.3f), frame);
        // The roof rests on the posts at 3.2 and asks for an underside, as it is open to view from
        // below.
        b.Box(new Vector3(0f, 3.3f, Z + 0.5f), new Vector3(14.4f, 0.2f, 2.2f), roof, 0f, bottom: true);
        return b;
    }

    /// <summary>A board on two legs facing the road from its near side.</summary>
    public static MeshBuilder Billboard(Color board, Color stripe, float x)
    {
        var b = new MeshBuilder();
        const float Z = -8.6f;
        b.Box(new Vector3(x - 1.6f, 1f, Z), new Vector3(0.2f, 2f, 0.2f), ThemePalette.Rgb(70, 70, 75));
        b.Box(new Vector3(x + 1.6f, 1f, Z), new Vector3(0.2f, 2f, 0.2f), ThemePalette.Rgb(70, 70, 75));
        b.Box(new Vector3(x, 2.6f, Z), new Vector3(4f, 1.6f, 0.25f), board);
        // The stripe reaches 0.035 beyond the board's face on the +z side, which is the side
        // toward the road.
        b.Box(new Vector3(x, 2.6f, Z + 0.14f), new Vector3(3.4f, 0.4f, 0.04f), stripe);
        return b;
    }

    /// <summary>Flags on poles along the far side.</summary>
    public static MeshBuilder Flags(Color a, Color b2)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            float x = -6f + i * 4f;
            b.Box(new Vector3(x, 2.6f, 7.8f), new Vector3(0.12f, 5.2f, 0.12f), s_white);
            // The cloth begins at the pole's edge and hangs between 4.3 and 5.1, just under the
            // pole's top at 5.2.
            b.Box(new Vector3(x + 0.7f, 4.7f, 7.8f), new Vector3(1.3f, 0.8f, 0.05f), i % 2 == 0 ? a : b2);
        }

        return b;
    }

    /// <summary>Lamp posts on both sides of a straight.</summary>
    public static MeshBuilder Lamps(Color pole, Color light)
    {
        var b = new MeshBuilder();
        for (int i = -1; i <= 1; i += 2)
        {
            // Both loops step by 2 and so take only -1 and 1, giving four lamps at x = ±5, z = ±8.
            // Multiplying by side turns each arm inward, so it reaches to 6.5 from the centre
            // line, over the kerb.
            for (int side = -1; side <= 1; side += 2)
            {
                float z = side * 8f;
                b.Box(new Vector3(i * 5f, 2.5f, z), new Vector3(0.22f, 5f, 0.22f), pole);
                b.Box(new Vector3(i * 5f, 5f, z - side * 0.7f), new Vector3(0.3f, 0.2f, 1.6f), pole);
                b.Box(new Vector3(i * 5f, 4.85f, z - side * 1.3f), new Vector3(0.4f, 0.12f, 0.5f), light);
            }
        }

        return b;
    }

    /// <summary>Small heaps along both shoulders (hay bales, sandbags, snow banks).</summary>
    public static MeshBuilder Bales(Color bale)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            // The far row stands at x = -6, 0 and 6 and the near row at -3, 3 and 9, so the two
            // sides are staggered by half a step.
            b.Box(new Vector3(-6f + i * 6f, 0.45f, 8.2f), new Vector3(1.6f, 0.9f, 0.9f), bale * (i % 2 == 0 ? 1f : 0.9f));
            b.Box(new Vector3(-3f + i * 6f, 0.45f, -8.2f), new Vector3(1.6f, 0.9f, 0.9f), bale * (i % 2 == 0 ? 0.92f : 1f));
        }

        return b;
    }

    /// <summary>Tyre stacks round the outside of a turn.</summary>
    public static MeshBuilder TyreWall(Color tyre, Color band)
    {
        var b = new MeshBuilder();
        const int STACKS = 9;
        for (int i = 0; i < STACKS; i++)
        {
            // The half-step offset centres the stacks within the quarter turn: nine of them stand
            // at 5, 15 and so on up to 85 degrees, clear of the tile's edges. The radius of 18.6
            // from the pivot keeps them outside the kerb.
            float a = (i + 0.5f) / STACKS * MathF.PI * 0.5f;
            var p = new Vector3(-10f + MathF.Cos(a) * 18.6f, 0f, -10f + MathF.Sin(a) * 18.6f);
            for (int level = 0; level < 3; level++)
            {
                // Tyres are 0.36 high at steps of 0.4, which leaves a thin gap between them; the
                // middle one carries the band colour.
                b.Frustum(p + new Vector3(0f, level * 0.4f, 0f), 0.55f, 0.55f, 0.36f, 7, level == 1 ? band : tyre, i);
            }
        }

        return b;
    }

    /// <summary>Chevron boards outside a turn, pointing the way round.</summary>
    public static MeshBuilder Chevrons(Color board, Color arrow)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            // The boards stand at 22.5, 45 and 67.5 degrees round the pivot.
            float a = (0.25f + i * 0.25f) * MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var p = new Vector3(-10f, 0f, -10f) + dir * 19f;
            // The angle runs from +x toward +z, opposite to a positive yaw, hence the minus sign.
            // It turns the sign's local +x outward, so the arrow on its -x face looks back at the
            // road.
            float yaw = -a * 180f / MathF.PI;
            var sign = new MeshBuilder();
            sign.Box(new Vector3(0f, 0.8f, 0f), new Vector3(0.15f, 1.6f, 0.15f), ThemePalette.Rgb(70, 70, 75));
            sign.Box(new Vector3(0f, 1.9f, 0f), new Vector3(0.12f, 1.2f, 2.4f), board);
            sign.Box(new Vector3(-0.08f, 1.9f, 0f), new Vector3(0.04f, 0.5f, 1.6f), arrow);
            b.Append(sign, p, yaw);
        }

        return b;
    }

    /// <summary>A marshal's hut and a flag on the outside of a turn, where the ground is widest.</summary>
    public static MeshBuilder MarshalPost(Color hut, Color flag)
    {
        var b = new MeshBuilder();
        // Measured along the tile's diagonal from the pivot, this puts the hut at about (5.9,
        // 5.9), well beyond the outer kerb. The 45-degree yaw squares it to that diagonal.
        var p = new Vector3(-10f, 0f, -10f) + Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 22.5f;
        b.Box(p + new Vector3(0f, 1.1f, 0f), new Vector3(1.8f, 2.2f, 1.8f), hut, 45f);
        b.Box(p + new Vector3(0f, 2.3f, 0f), new Vector3(2.2f, 0.2f, 2.2f), hut * 0.8f, 45f);
        // The offset is at right angles to the diagonal, so the pole stands beside the hut and no
        // nearer the road.
        b.Box(p + new Vector3(1.5f, 2f, -1.5f), new Vector3(0.1f, 4f, 0.1f), s_white);
        b.Box(p + new Vector3(1.9f, 3.6f, -1.5f), new Vector3(0.8f, 0.6f, 0.05f), flag, 45f);
        return b;
    }

    /// <summary>A pile of cones at a turn's inner corner.</summary>
    public static MeshBuilder InnerCones(Color cone)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            // Remainder and quotient by 2 lay the four cones out as a two-by-two grid, starting
            // one unit in from the corner on both axes.
            var p = new Vector3(-10f + 1f + (i % 2) * 1.1f, 0f, -10f + 1f + (i / 2) * 1.1f);
            b.Frustum(p, 0.35f, 0.06f, 0.9f, 6, cone, i);
        }

        return b;
    }

    // The coin ------------------------------------------------------------------------------------------------------

    /// <summary>A gold coin standing in the local x-y plane, with a raised square mark on both faces so its roll shows.</summary>
    public static Mesh Coin()
    {
        var gold = ThemePalette.Rgb(240, 190, 40);
        var rim = ThemePalette.Rgb(200, 140, 20);
        var disc = new MeshBuilder();
        // The coin is modelled lying flat, because frustums rise along y. It spans -0.1 to 0.1,
        // and the marks, centred at ±0.13 and 0.06 thick, sit exactly on its two faces.
        disc.Frustum(new Vector3(0f, -0.1f, 0f), 0.85f, 0.85f, 0.2f, 12, rim, 0f, gold);
        disc.Box(new Vector3(0f, 0.13f, 0f), new Vector3(0.6f, 0.06f, 0.6f), ThemePalette.Rgb(255, 225, 110), 45f);
        disc.Box(new Vector3(0f, -0.13f, 0f), new Vector3(0.6f, 0.06f, 0.6f), ThemePalette.Rgb(255, 225, 110), 45f);
        // The frustum leaves its bottom open; close it facing down.
        disc.Disc(new Vector3(0f, -0.1f, 0f), 0.85f, 0.85f, 12, gold, 0f, down: true);
        // A quarter turn about x carries the coin's axis from y to z and stands it upright. It
        // comes last so that rim, faces and marks turn together.
        return new MeshBuilder().Append(disc, Matrix4x4.CreateRotationX(MathF.PI / 2f)).Build("Coin");
    }
}
