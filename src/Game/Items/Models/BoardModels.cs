/*
 * Turns the board catalogue into model factories. Register reads the catalogue, fixes a shape for
 * each board from its name and its place in the array, and hands Resources one factory per path.
 * Build, run by that factory, joins boxes and wheels into a single vertex-coloured mesh on a new
 * object. The list of registered paths and the wheel mesh are static and outlive a call.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Items.Models;

/// <summary>
/// The board templates, made in code: one per board of the catalogue under "Boards/" + its template name,
/// each with its own deck shape (length, width, kick of nose and tail), deck colours with a stripe, trucks
/// and wheels. The deck's top is at y = 0.12; the board points along +z.
/// </summary>
public static class BoardModels
{
    /// <summary>
    /// Kick is an angle in degrees, which Build converts for its sine and cosine; the other numbers
    /// are in model units.
    /// </summary>
    private sealed record Shape(float Length, float Width, float Kick, float WheelRadius, Color Deck, Color Stripe, Color Grip, Color Wheels, bool Pointed);

    private static readonly List<string> registered = [];

    public static void Register()
    {
        // Old paths go first, since template names may have changed. A missing catalogue throws
        // just after this, when the earlier templates are already gone.
        foreach (var path in registered) Resources.UnregisterTemplate(path);
        registered.Clear();
        var boards = BoardDatabase.instance.data;
        for (var i = 0; i < boards.Length; i++)
        {
            var board = boards[i];
            var path = BoardDatabase.ModelFolder + board.prefabName;
            var shape = ShapeOf(i, boards.Length, board.name);
            // The shape is fixed now, but the template name is read from the board when the
            // factory runs.
            Resources.RegisterTemplate(path, () => Build(board.prefabName, shape));
            registered.Add(path);
        }
    }

    private static Shape ShapeOf(int index, int count, string name)
    {
        // A name hash that, unlike string.GetHashCode, is the same in each run; the cast to uint
        // keeps remainders from going negative. "A" gives 23 * 37 + 65 = 916: length 0.84, width
        // 0.212, kick 20 degrees, not pointed.
        var h = (uint)name.Aggregate(23, (a, c) => a * 37 + c);
        // Runs from 0 for the first board to 1 for the last, making decks richer and brighter; a
        // lone board gets 0 instead of a division by zero.
        var t = count > 1 ? index / (float)(count - 1) : 0;
        var deck = Color.HSVToRGB((h % 360) / 360f, 0.65f + 0.3f * t, 0.75f + 0.2f * t);
        var stripe = Color.HSVToRGB(((h / 11 + 180) % 360) / 360f, 0.8f, 1f);
        var wheels = Color.HSVToRGB(((h / 5) % 360) / 360f, 0.55f, 1f);
        // Dark grip tape with a hint of the deck's paint, so boards tell apart from above too.
        var grip = Color.Lerp(new Color(0.1f, 0.1f, 0.11f), deck, 0.3f);
        return new Shape(
            Length: 0.78f + 0.06f * (h % 5) + (name.Contains("Long", StringComparison.Ordinal) ? 0.25f : 0f),
            Width: 0.2f + 0.012f * (h / 3 % 4),
            Kick: 12f + 4f * (h / 7 % 4),
            WheelRadius: name.Contains("Cruiser", StringComparison.Ordinal) ? 0.04f : 0.032f,
            deck, stripe, grip, wheels,
            Pointed: h % 3 == 0 || name.Contains("Fish", StringComparison.Ordinal));
    }

    private static SceneObject Build(string name, Shape s)
    {
        var root = new SceneObject(name);
        var m = new MeshPieces();
        // The grip tape ends at 0.105 + 0.011 + 0.004 = 0.12, the height of the deck's top.
        const float y = 0.105f, thick = 0.022f;
        var flat = s.Length * 0.62f;
        var end = (s.Length - flat) / 2;
        m.Box(new Vector3(s.Width, thick, flat), new Vector3(0, y, 0), s.Deck);
        m.Box(new Vector3(s.Width * 1.002f, 0.004f, flat), new Vector3(0, y + thick / 2 + 0.002f, 0), s.Grip);
        m.Box(new Vector3(s.Width * 0.25f, 0.004f, flat * 0.98f), new Vector3(0, y - thick / 2 - 0.002f, 0), s.Stripe);
        foreach (var dir in new[] { 1f, -1f })
        {
            var kick = Engine.MathX.Euler(-s.Kick * dir, 0, 0);
            // Moves the centre half the piece's length along its tilt, so its inner edge still
            // meets the flat part at height y.
            var centre = new Vector3(0, y + MathF.Sin(s.Kick * MathX.Deg2Rad) * end / 2, dir * (flat / 2 + end / 2 * MathF.Cos(s.Kick * MathX.Deg2Rad)));
            var width = s.Pointed && dir > 0 ? s.Width * 0.7f : s.Width * 0.92f;
            m.Box(new Vector3(width, thick, end), centre, s.Deck, 0, kick);
            m.Box(new Vector3(width * 1.002f, 0.004f, end), centre + Vector3.Transform(new Vector3(0, thick / 2 + 0.002f, 0), kick), s.Grip, 0, kick);
            // Truck: baseplate, hanger and axle, then two wheels.
            var z = dir * flat * 0.36f;
            m.Box(new Vector3(0.06f, 0.02f, 0.07f), new Vector3(0, y - 0.02f, z), new Color(0.7f, 0.72f, 0.75f));
            m.Box(new Vector3(s.Width * 0.8f, 0.03f, 0.035f), new Vector3(0, y - 0.05f, z), new Color(0.78f, 0.8f, 0.84f));
            foreach (var side in new[] { -1f, 1f })
            {
                // With the centre one radius up, wheels of either size touch y = 0.
                var at = new Vector3(side * s.Width * 0.46f, s.WheelRadius, z);
                // Applied left to right: scale, turn the axis from y to x, then move into place.
                m.Add(WheelMesh(), Matrix4x4.CreateScale(s.WheelRadius, 0.03f, s.WheelRadius) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(at), s.Wheels);
            }
        }
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMesh = m.ToMesh(name);
        renderer.SharedMaterial = new Material(name) { VertexColors = true, Color = Color.White };
        return root;
    }

    private static Mesh? wheel;

    private static Mesh WheelMesh() => wheel is { IsDestroyed: false } ? wheel : wheel = MeshBuilder.Cylinder(1f, 1f, 14);
}
