using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>
/// Frames one speaker of a conversation while its talking camera is on: a close-up of his face from the listener's side
/// of him, beside the listener, wherever the two happen to stand, with the camera in free space and the line to the
/// speaker's head clear. The player's talking camera frames the character the player plays; the other one frames
/// <see cref="other"/>.
/// </summary>
public class TalkingCameraFraming : Behaviour
{
    /// <summary>The character the player talks to.</summary>
    public Transform? other;
    /// <summary>Layers that stand in the camera's way (the content leaves out the playable characters' own).</summary>
    public int blockMask = ~0;
    public float headHeight = 1.6f;
    /// <summary>How far from the speaker's head the camera stands, and how far off to the side of the line between them.</summary>
    public float distance = 1.2f, side = 0.6f;

    private const float Clearance = 0.2f, ListenerClear = 0.75f;
    /// <summary>
    /// Where to stand, as shares of <see cref="distance"/> toward the listener and of <see cref="side"/> across: beside
    /// the listener first (the line to the speaker's face passes clear of him), then nearer, then further over his
    /// shoulder.
    /// </summary>
    private static readonly Vector2[] Tries = { new(1f, 1f), new(1f, -1f), new(0.75f, 0.8f), new(0.75f, -0.8f), new(1.4f, 1.5f), new(1.4f, -1.5f), new(0.6f, 0f) };

    private CameraForTalkingPanels? tagOf;

    /// <summary>Whom this camera shows: the played character for the player's talking camera, else <see cref="other"/>.</summary>
    public Transform? Subject => IsPlayers ? Player : other;

    private bool IsPlayers
    {
        get
        {
            tagOf ??= GetComponent<CameraForTalkingPanels>();
            return tagOf != null && tagOf.tag == CameraForTalkingPanels.Tag.Player;
        }
    }
    private static Transform? Player => GameManager.instance != null && GameManager.instance.activePlayer != null ? GameManager.instance.activePlayer.transform : null;

    protected override void OnEnable() => Frame();

    // the speakers may turn or shift while they talk
    protected override void LateUpdate() => Frame();

    private void Frame()
    {
        var speaker = Subject;
        if (speaker == null) return;
        var listener = IsPlayers ? other : Player;
        var head = speaker.position + new Vector3(0, headHeight, 0);
        var toListener = listener != null ? (listener.position - speaker.position).Flat().NormalizedOrZero() : Vector3.Zero;
        if (toListener == Vector3.Zero) toListener = speaker.forward.Flat().NormalizedOrZero();
        var across = Vector3.Cross(Vec.Up, toListener);
        float apart = listener != null ? Vec.FlatDistance(listener.position, speaker.position) : float.PositiveInfinity;
        Vector3 best = head + toListener * 0.3f;
        for (int i = 0; i < Tries.Length; i++)
        {
            float along = distance * Tries[i].X, off = side * Tries[i].Y;
            // past the listener, the line to the speaker's face must pass wide of him
            if (along > apart && off != 0f) off = MathF.Sign(off) * MathF.Max(MathF.Abs(off), ListenerClear * along / apart);
            var at = head + toListener * along + across * off + new Vector3(0, 0.1f, 0);
            if (Reach(head, at) >= 0.999f) { best = at; break; }
            if (i == Tries.Length - 1) best = Vector3.Lerp(head, at, Reach(head, at));
        }
        transform.position = best;
        transform.rotation = Vec.LookRotation(head - new Vector3(0, 0.08f, 0) - best);
    }

    /// <summary>How much of the way from <paramref name="from"/> to <paramref name="to"/> a sphere clear of walls gets (1: all of it).</summary>
    private float Reach(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return 1f;
        if (!Physics.SphereCast(from, Clearance, d / len, out var hit, len, blockMask)) return 1f;
        return MathF.Max(0f, hit.distance - 0.05f) / len;
    }
}
