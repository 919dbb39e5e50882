using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Content;

/// <summary>What the test ground looks like: grass, an asphalt straight with markings and distance
/// boards, a plaza with painted circles, concrete ramps and a striped wall (its sky is in its level file).</summary>
public static class TestTrackVisuals
{
    /// <summary>
    /// Keep this a multiple of 100: the boards restart at each chunk's own start, so another length
    /// would break their 100 m spacing at the borders.
    /// </summary>
    const float Chunk = 200f;

    static Material Lit(string name, Color c, float gloss = 0.2f, Texture2D? tex = null, float texScale = 1f) =>
        EnvironmentKit.Lit(c, 0.2f, gloss, tex, texScale, name);

    static GameObject Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null) =>
        EnvironmentKit.Part(parent, name, mesh, mat, pos, rot);

    public static void Build(GameObject root)
    {
        var t = root.transform;
        var grassTex = Texture2D.Noise(256, 10, new Color(0.33f, 0.5f, 0.22f), new Color(0.45f, 0.62f, 0.3f), seed: 3);
        var asphaltTex = Texture2D.Noise(256, 40, new Color(0.2f, 0.2f, 0.22f), new Color(0.32f, 0.32f, 0.34f), seed: 5);
        var grass = Lit("grass", Color.white, 0.05f, grassTex, 0.05f);
        var asphalt = Lit("asphalt", Color.white, 0.25f, asphaltTex, 0.12f);
        var paint = Lit("paint", new Color(0.95f, 0.95f, 0.92f), 0.3f);
        var kerbRed = Lit("kerb red", new Color(0.85f, 0.12f, 0.1f), 0.3f);
        var concrete = Lit("concrete", new Color(0.7f, 0.7f, 0.68f), 0.15f, Texture2D.Noise(128, 16, new Color(0.8f, 0.8f, 0.78f), new Color(0.95f, 0.95f, 0.92f), seed: 9), 0.5f);
        var boardA = Lit("board", new Color(0.1f, 0.35f, 0.8f), 0.3f);
        var boardB = Lit("board alt", new Color(0.95f, 0.75f, 0.1f), 0.3f);

        // Ground and the straight, cut into chunks along z so far pieces can be culled.
        for (float z = TestTrack.GroundStart; z < TestTrack.StraightLength; z += Chunk)
        {
            // The ground is 6120 long, so after 30 full chunks the last one starts at 5880 and is
            // only 120 long.
            float len = MathF.Min(Chunk, TestTrack.StraightLength - z);
            var node = new GameObject($"Chunk {z:F0}").transform;
            node.SetParent(t, false);
            var mid = new Vector3(0f, 0f, z + len * 0.5f);
            Part(node, "Grass", MeshBuilder.Plane(new Vector2(TestTrack.GroundHalfWidth * 2f, len), 4, null, 1f), grass, mid);
            // Raised by 0.01 so that it does not flicker against the grass in the same plane.
            Part(node, "Straight", MeshBuilder.Plane(new Vector2(16f, len), 2, null, 1f), asphalt, mid + new Vector3(0f, 0.01f, 0f));
            var lines = new MeshBuilder();
            foreach (float x in new[] { -7.6f, 7.6f })
                lines.AddBox(new Vector3(x, 0.02f, 0f), new Vector3(0.25f, 0.01f, len), Color.white);
            // A dash covers d to d + 6, and subtracting half of len turns that into the chunk's
            // own coordinates, whose zero is its middle. In a full chunk the last dash runs from
            // 194 to 200.
            for (float d = 2f; d < len; d += 12f)
                lines.AddBox(new Vector3(0f, 0.02f, d - len * 0.5f + 3f), new Vector3(0.2f, 0.01f, 6f), Color.white);
            Part(node, "Lines", lines.ToMesh("lines"), paint, mid);
            // A board every 100 m on both sides.
            var boards = new MeshBuilder();
            var boardsAlt = new MeshBuilder();
            for (float d = 0f; d < len; d += 100f)
            {
                // The parity of the hundreds picks the colour: a board at z = 180 gives 1 and goes
                // to boards, one at 280 gives 2 and goes to boardsAlt. Each builder becomes one
                // mesh with one material.
                bool alt = ((int)((z + d) / 100f) & 1) == 0;
                foreach (float x in new[] { -11f, 11f })
                {
                    var b = alt ? boardsAlt : boards;
                    b.AddBox(new Vector3(x, 1.4f, d - len * 0.5f), new Vector3(0.1f, 1.2f, 2.4f), Color.white);
                    b.AddBox(new Vector3(x, 0.4f, d - len * 0.5f), new Vector3(0.08f, 0.8f, 0.08f), Color.white);
                }
            }
            Part(node, "Boards", boards.ToMesh("boards"), boardA, mid);
            Part(node, "Boards alt", boardsAlt.ToMesh("boards"), boardB, mid);
        }

        // The plaza with two painted circles for the wide curves.
        var plaza = new GameObject("Plaza").transform;
        plaza.SetParent(t, false);
        // Centred 20 short of the circles, the pad spans z 50 to 430 and x 15 to 155, so it also
        // lies under the kicker and the wall at z = 110.
        Part(plaza, "Pad", MeshBuilder.Plane(new Vector2(140f, 380f), 4, null, 1f), asphalt, TestTrack.PlazaCentre + new Vector3(0f, 0.008f, -20f));
        var rings = new MeshBuilder();
        // The y scale of 0.04 presses the 0.35 thick tube to a height of 0.014 either side of its
        // centre, so the ring reads as paint.
        foreach (float r in new[] { 25f, 50f })
            rings.AddTorus(r, 0.35f, 96, 4, Color.white, MeshBuilder.TRS(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0.04f, 1f)));
        Part(plaza, "Circles", rings.ToMesh("circles"), paint, TestTrack.PlazaCentre + new Vector3(0f, 0.02f, 0f));

        // Ramps, deck, kicker and wall: meshes on the collider objects themselves.
        foreach (var name in new[] { "Ramp", "RampSupport", "LandingDeck", "LandingSlope", "Kicker" })
            Skin(t.Find(name), concrete);
        var wall = t.Find("Wall");
        if (wall != null)
        {
            // The size comes from the collider, so the visible wall matches what is hit.
            // TestTrack.Box gives its pieces a BoxCollider, which the null-forgiving mark relies
            // on.
            var size = wall.GetComponent<BoxCollider>()!.size;
            var stripes = Lit("wall", Color.white, 0.2f, Texture2D.Stripes(128, 8, new Color(0.9f, 0.1f, 0.1f), Color.white, 0.5f, vertical: true), 1f);
            Part(wall, "Skin", MeshBuilder.Box(size), stripes, wall.position, wall.rotation);
        }
        // Red and white kerbs along the jump's edges.
        var kerbs = new MeshBuilder();
        // Blocks 1 long start every 2, from z = 120 to 148, which leaves equal gaps and makes 15
        // on each side.
        for (float z = TestTrack.RampStartZ - 30f; z < TestTrack.RampStartZ; z += 2f)
            foreach (float x in new[] { -4.6f, 4.6f })
                kerbs.AddBox(new Vector3(TestTrack.RampLaneX + x, 0.05f, z + 0.5f), new Vector3(0.6f, 0.1f, 1f), Color.white);
        Part(t, "Kerbs", kerbs.ToMesh("kerbs"), kerbRed, Vector3.Zero);
        // The length of 170 centred on z = 65 runs from -20 to 150, where the ramp begins.
        Part(t, "Ramp lane", MeshBuilder.Plane(new Vector2(9f, TestTrack.RampStartZ + 20f), 2, null, 1f), asphalt, new Vector3(TestTrack.RampLaneX, 0.009f, (TestTrack.RampStartZ - 20f) * 0.5f));
    }

    /// <summary>
    /// Hangs a box mesh of the collider's size on a child with no offset of its own, so it follows
    /// the piece's position and tilt. A missing piece or one without a box collider is skipped
    /// silently.
    /// </summary>
    static void Skin(Transform? piece, Material mat)
    {
        if (piece == null) return;
        var box = piece.GetComponent<BoxCollider>();
        if (box == null) return;
        var go = new GameObject("Skin");
        go.transform.SetParent(piece, false);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(box.size);
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }
}
