/*
 * Builds the whole figure as one mesh, with the suit and dark parts told apart by vertex colour,
 * and hangs it on a new object with a single material.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Content;

/// <summary>A plain figure (suit, boots, helmet) for a rider whose model is not available.</summary>
public static class RiderStandIn
{
    public static GameObject Build(Color suit)
    {
        var go = new GameObject("RiderStandIn");
        var b = new MeshBuilder();
        var dark = new Color(0.08f, 0.08f, 0.1f);
        // One x serves a leg, its boot and an arm; the arm sits further out, at 0.1 * 2.3 = 0.23.
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            b.AddCapsule(0.075f, 0.7f, 8, 4, suit, MeshBuilder.TRS(new Vector3(x, 0.5f, 0f), Quaternion.Identity, Vector3.One));
            b.AddBox(new Vector3(x, 0.06f, 0.04f), new Vector3(0.11f, 0.12f, 0.26f), dark);
            b.AddCapsule(0.06f, 0.55f, 8, 4, suit, MeshBuilder.TRS(new Vector3(x * 2.3f, 1.15f, 0f), Quaternion.Identity, Vector3.One));
        }
        b.AddCapsule(0.19f, 0.4f, 10, 5, suit, MeshBuilder.TRS(new Vector3(0f, 1.2f, 0f), Quaternion.Identity, new Vector3(1f, 1f, 0.75f)));
        // The 0.4 is added to alpha as well, so an opaque suit colour ends at 0.6 + 0.4 = 1.
        b.AddSphere(0.15f, 12, 8, suit * 0.6f + new Color(0.4f, 0.4f, 0.4f, 0.4f), MeshBuilder.TRS(new Vector3(0f, 1.64f, 0f), Quaternion.Identity, Vector3.One));
        b.AddBox(new Vector3(0f, 1.65f, 0.1f), new Vector3(0.2f, 0.08f, 0.1f), dark);
        go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("rider stand-in");
        var shader = Shader.Find("Standard");
        // White leaves the vertex colours untinted. Without the shader the object is still
        // returned, but has no renderer.
        if (shader != null) go.AddComponent<MeshRenderer>().sharedMaterial = new Material(shader, "rider") { color = Color.white };
        return go;
    }
}
