using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brinvale.Bench;

/// <summary>
/// A raw Raylib frame with no engine, for judging our frame times on a machine whose speed drifts:
/// 140 draws of about 180 lit triangles (25k in all), plain Lambert with exponential fog, a clear
/// and a present. Measured in the same window and run as the frames it is compared with.
/// </summary>
public static class ReferenceFrame
{
    const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 n;
        out vec3 wp;
        void main() {
            wp = (matModel * vec4(vertexPosition, 1.0)).xyz;
            n = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fs = """
        #version 330
        in vec3 n;
        in vec3 wp;
        uniform vec3 camPos;
        out vec4 fragColor;
        void main() {
            vec3 sun = normalize(vec3(0.4, 0.8, 0.3));
            vec3 c = vec3(0.8, 0.55, 0.35) * (0.35 + 0.65 * max(dot(normalize(n), sun), 0.0));
            float d = length(wp - camPos) * 0.01;
            float f = exp(-d * d);
            fragColor = vec4(mix(vec3(0.75, 0.82, 0.9), c, f), 1.0);
        }
        """;

    /// <summary>
    /// The same frame kept ready for drawing between other frames (interleaved with the measured scene, so
    /// both see the same minute of a machine whose speed drifts).
    /// </summary>
    public sealed class Interleaved : IDisposable
    {
        readonly Shader shader;
        readonly int camLoc;
        readonly Mesh mesh;
        readonly Material material;
        readonly Matrix4x4[] models = new Matrix4x4[140];
        readonly Camera3D camera = new(new Vector3(0, 6, -10), new Vector3(0, 2, 30), Vector3.UnitY, 60f, CameraProjection.Perspective);
        readonly Stopwatch sw = new();

        public Interleaved()
        {
            shader = RL.LoadShaderFromMemory(Vs, Fs);
            camLoc = RL.GetShaderLocation(shader, "camPos");
            mesh = RL.GenMeshSphere(1f, 10, 10);
            material = RL.LoadMaterialDefault();
            material.Shader = shader;
            for (int i = 0; i < models.Length; i++)
            {
                float x = (i % 14 - 6.5f) * 4f, z = 8f + (i / 14) * 9f;
                models[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(1.6f) * Matrix4x4.CreateTranslation(x, 1.6f, z));
            }
        }

        /// <summary>Draws and presents one reference frame; its time in milliseconds.</summary>
        public double Frame()
        {
            sw.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(new Color(190, 210, 230, 255));
            RL.BeginMode3D(camera);
            var camPos = camera.Position;
            RL.SetShaderValue(shader, camLoc, camPos, ShaderUniformDataType.Vec3);
            for (int k = 0; k < models.Length; k++) RL.DrawMesh(mesh, material, models[k]);
            RL.EndMode3D();
            RL.EndDrawing();
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds;
        }

        public void Dispose()
        {
            RL.UnloadMesh(mesh);
            RL.UnloadShader(shader);
        }
    }

    /// <summary>Median and 95th percentile frame times in milliseconds over <paramref name="frames"/> frames.</summary>
    public static (double median, double p95, int triangles) Measure(int frames)
    {
        var shader = RL.LoadShaderFromMemory(Vs, Fs);
        int camLoc = RL.GetShaderLocation(shader, "camPos");
        var mesh = RL.GenMeshSphere(1f, 10, 10); // ≈ 180 triangles
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        const int draws = 140;
        var models = new Matrix4x4[draws];
        for (int i = 0; i < draws; i++)
        {
            // A field of balls from near to far, so fog and depth both work.
            float x = (i % 14 - 6.5f) * 4f, z = 8f + (i / 14) * 9f;
            models[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(1.6f) * Matrix4x4.CreateTranslation(x, 1.6f, z));
        }
        var camera = new Camera3D(new Vector3(0, 6, -10), new Vector3(0, 2, 30), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var camPos = camera.Position;
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = -60; i < frames; i++)
        {
            sw.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(new Color(190, 210, 230, 255));
            RL.BeginMode3D(camera);
            RL.SetShaderValue(shader, camLoc, camPos, ShaderUniformDataType.Vec3);
            for (int k = 0; k < draws; k++) RL.DrawMesh(mesh, material, models[k]);
            RL.EndMode3D();
            RL.EndDrawing();
            sw.Stop();
            if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
        }
        int triangles = mesh.TriangleCount * draws;
        RL.UnloadMesh(mesh);
        RL.UnloadShader(shader);
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.95)], triangles);
    }
}
