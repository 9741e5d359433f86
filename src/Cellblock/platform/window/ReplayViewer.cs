using System.Numerics;

namespace Cellblock.Platform.Window;

/// <summary>
/// Where a replay in the window stops (its end, the <c>--until</c> point or the first difference): the simulation
/// stands still, a line at the top says where and why, and the main camera flies free over the frozen scene
/// (W A S D or the arrows to move, Q and E down and up, Shift for speed, the right button held to look; Esc quits).
/// </summary>
internal sealed class ReplayViewer
{
    // the camera the viewer moves; none when the stopped scene has no camera
    private readonly Transform? eye;
    private float yaw, pitch;
    private Vector2 lastPointer;
    private bool dragging;

    /// <summary>Set up the stop: the overlay with <paramref name="line"/>, the camera in the hands of the viewer.</summary>
    public ReplayViewer(string line)
    {
        eye = Camera.main?.transform;
        if (eye != null)
        {
            var f = eye.forward;
            yaw = MathF.Atan2(f.X, f.Z);
            pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        }
        // built in one scope, so the canvas wakes with its sorting order set: it draws over everything else
        using (Engine.BeginBuild())
        {
            var root = new GameObject("ReplayStop");
            root.AddComponent<RectTransform>().Fill();
            root.AddComponent<Canvas>().sortingOrder = Ads.AdNetwork.OverlaySortingOrder + 100;
            var strip = new GameObject("Strip");
            strip.transform.SetParent(root.transform, false);
            var rt = strip.AddComponent<RectTransform>();
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(0, 130); rt.anchoredPosition = Vector2.Zero;
            var back = strip.AddComponent<Image>();
            back.color = new Color(0.04f, 0.05f, 0.07f, 0.88f);
            back.raycastTarget = false;
            Line(strip.transform, "Line", line, -38, 66, 32, new Color(1f, 0.93f, 0.75f), true);
            Line(strip.transform, "Help", "Look around: W A S D or the arrows, Q and E down and up, Shift faster, hold the right button to turn. Esc quits.",
                -98, 46, 26, new Color(0.85f, 0.87f, 0.9f), false);
        }
    }

    private static void Line(Transform parent, string name, string text, float y, float height, float size, Color color, bool bold)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(-80, height); rt.anchoredPosition = new Vector2(0, y);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.bold = bold; t.color = color;
        t.bestFit = true; t.wrap = false;
    }

    /// <summary>One drawn frame of flying, on real time and the real input (the replayed game no longer reads it).</summary>
    public void Fly(float dt)
    {
        if (Input.GetKeyDown(Key.Escape)) { Application.Quit(); return; }
        if (eye == null) return;
        var pointer = Input.mousePosition;
        if (Input.GetMouseButton(1))
        {
            if (dragging)
            {
                var d = pointer - lastPointer;
                yaw += d.X * 0.005f;
                pitch = Math.Clamp(pitch - d.Y * 0.005f, -1.5f, 1.5f);
            }
            dragging = true;
        }
        else dragging = false;
        lastPointer = pointer;
        yaw += Input.rightStick.X * 2f * dt;
        pitch = Math.Clamp(pitch + Input.rightStick.Y * 1.5f * dt, -1.5f, 1.5f);

        var forward = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var right = new Vector3(flat.Z, 0, -flat.X);
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) move += forward;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) move -= forward;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) move += right;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) move -= right;
        if (Input.GetKey(Key.E)) move += Vec.Up;
        if (Input.GetKey(Key.Q)) move -= Vec.Up;
        move += right * Input.leftStick.X + flat * Input.leftStick.Y;
        float speed = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? 14f : 4f;
        eye.rotation = Vec.LookRotation(forward);
        if (move != Vector3.Zero) eye.position += move * (speed * dt);
    }
}
