using System.Numerics;
using Zelvano.Desktop.Drawing;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop.Tests.Drawing;

/// <summary>
/// The glow is added only in the tiles marked around what lights itself: a tile left unmarked where a glowing
/// thing shows cuts its glow off at a tile's edge, so every point of a sphere's picture must land in a marked
/// tile, and what is far from it, behind the eye or off the screen must mark nothing.
/// </summary>
public class GlowTilesTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const float Fov = 80f;

    public static TheoryData<string, Quaternion, Vector3, float> Spheres => new()
    {
        { "straight ahead", Quaternion.Identity, new Vector3(0f, 0f, 30f), 1f },
        { "up and to the right", Quaternion.Identity, new Vector3(6f, 3f, 12f), 0.8f },
        { "low and to the left, near the edge", Quaternion.Identity, new Vector3(-11f, -5f, 10f), 0.6f },
        { "big and close, off the axis", Quaternion.Identity, new Vector3(3f, -2f, 4f), 2.5f },
        { "a spark far down the tube", Quaternion.Identity, new Vector3(0.5f, 0.2f, 200f), 0.1f },
        { "seen by a rolled, turned camera", Quaternion.CreateFromYawPitchRoll(0.5f, -0.2f, 0.7f), new Vector3(5f, 1f, 9f), 0.7f },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void EveryPointOfASpheresPictureLandsInAMarkedTile(string where, Quaternion rotation, Vector3 centre, float radius)
    {
        var eye = new Vector3(0f, 0.5f, -1f);
        var view = ViewVolume.Of(eye, rotation, Fov, 0.3f, 1000f, Width, Height);
        var tiles = Tiles(view, reach: 0f);
        tiles.Add(centre, radius);

        var focal = Height * 0.5f / MathF.Tan(Fov * 0.5f * Mathf.Deg2Rad);
        var marked = 0;
        for (var i = 0; i < 2000; i++)
        {
            // Points spread over the sphere's surface, projected as the camera draws them.
            var t = (i + 0.5f) / 2000f;
            var polar = MathF.Acos(1f - (2f * t));
            var around = i * 2.399963f;
            var p = centre + (radius * new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Sin(polar) * MathF.Sin(around), MathF.Cos(polar)));
            var d = p - eye;
            var z = Vector3.Dot(d, view.Forward);
            var x = (Width * 0.5f) + (Vector3.Dot(d, view.Right) / z * focal);
            var y = (Height * 0.5f) - (Vector3.Dot(d, view.Up) / z * focal);
            if (x < 0f || x >= Width || y < 0f || y >= Height)
            {
                continue;
            }

            // Tiles of 32 pixels from the bottom left corner.
            Assert.True(tiles[(int)(x / 32f), (int)((Height - y) / 32f)], $"{where}: the point at ({x:F0}, {y:F0}) is in an unmarked tile");
            marked++;
        }

        Assert.True(marked > 0, $"{where}: the sphere should show");

        // And not the whole screen: a small sphere marks few tiles.
        var count = Count(tiles);
        Assert.True(radius > 2f || count < tiles.Columns * tiles.Rows / 4, $"{where}: {count} tiles marked");
    }

    [Fact]
    public void TheReachWidensTheMarksAndWhatCannotShowMarksNothing()
    {
        var view = ViewVolume.Of(Vector3.Zero, Quaternion.Identity, Fov, 0.3f, 1000f, Width, Height);

        // A dot in the middle: one tile without reach, its neighbours too with a tile's worth.
        var tiles = Tiles(view, reach: 0f);
        tiles.Add(new Vector3(0.01f, 0.01f, 100f), 0.01f);
        Assert.Equal(1, Count(tiles));
        Assert.True(tiles[20, 11]);
        tiles = Tiles(view, reach: 32f);
        tiles.Add(new Vector3(0.01f, 0.01f, 100f), 0.01f);
        Assert.True(tiles[19, 10] && tiles[21, 12] && Count(tiles) == 9, $"{Count(tiles)} tiles marked");

        // Behind the eye, or off the screen farther than the reach: nothing, and nothing to draw.
        foreach (var centre in new[] { new Vector3(0f, 0f, -10f), new Vector3(40f, 0f, 10f), new Vector3(0f, -30f, 10f) })
        {
            tiles = Tiles(view, reach: 32f);
            tiles.Add(centre, 1f);
            Assert.True(tiles.None && Count(tiles) == 0, $"{centre}: {Count(tiles)} tiles marked");
        }

        // Around the eye (the glow's source fills the view): every tile.
        tiles = Tiles(view, reach: 0f);
        tiles.Add(new Vector3(0f, 0f, 0.2f), 1f);
        Assert.Equal(tiles.Columns * tiles.Rows, Count(tiles));
    }

    private static GlowTiles Tiles(in ViewVolume view, float reach)
    {
        var tiles = new GlowTiles();
        tiles.Resize(Width, Height, new Vector2(32f, 32f));
        tiles.Clear(view, Fov, reach);
        return tiles;
    }

    private static int Count(GlowTiles tiles)
    {
        var n = 0;
        for (var r = 0; r < tiles.Rows; r++)
        {
            for (var c = 0; c < tiles.Columns; c++)
            {
                n += tiles[c, r] ? 1 : 0;
            }
        }

        return n;
    }
}
