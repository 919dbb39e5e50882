using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Cameras;

/// <summary>Flies the camera: WASD/arrows along the view, Q/E down and up, Shift faster, mouse drag to look.</summary>
public sealed class FreeCamera : Behaviour
{
    public float speed = 30f;
    public float lookSpeed = 0.25f;
    private float yaw, pitch;
    private Vector2 lastMouse;
    private bool dragging;

    protected internal override void Start()
    {
        var e = transform.eulerAngles;
        yaw = e.Y;
        pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (Input.GetMouseButton(0))
        {
            var m = Input.mousePosition;
            if (dragging)
            {
                var d = m - lastMouse;
                yaw += d.X * lookSpeed;
                pitch = Mathf.Clamp(pitch + d.Y * lookSpeed, -89f, 89f); // mouse y grows upwards: drag up to look down
            }
            lastMouse = m;
            dragging = true;
        }
        else dragging = false;
        transform.rotation = MathUtil.Euler(pitch, yaw, 0);

        float f = Axis(KeyCode.W, KeyCode.UpArrow) - Axis(KeyCode.S, KeyCode.DownArrow);
        float s = Axis(KeyCode.D, KeyCode.RightArrow) - Axis(KeyCode.A, KeyCode.LeftArrow);
        float u = Axis(KeyCode.E, KeyCode.E) - Axis(KeyCode.Q, KeyCode.Q);
        float v = speed * (Input.GetKey(KeyCode.LeftShift) ? 4f : 1f);
        transform.position += (transform.forward * f + transform.right * s + Vector3.UnitY * u) * v * dt;
    }

    private static float Axis(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;

    private float statsTimer;

    protected internal override void LateUpdate()
    {
        // Every few seconds: what the frame cost, for judging a level against the triangle budget.
        statsTimer += Time.unscaledDeltaTime;
        if (statsTimer < 3f || Graphics.device.isNull) return;
        statsTimer = 0;
        Debug.Log($"showcase frame: {Graphics.device.lastFrameTriangles} triangles, {Graphics.device.lastFrameDrawCalls} draw calls, {1f / Mathf.Max(Time.unscaledDeltaTime, 1e-4f):F0} fps");
    }
}
