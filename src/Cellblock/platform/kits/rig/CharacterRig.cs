/*
 * Builds a humanoid out of primitive meshes and hooks it up to be animated from code.
 * CharacterLook carries the choices, and Build turns them into two kinds of object: mesh-less
 * pivots that form the joint tree, and scaled meshes that hang from them as leaves. The joints go
 * to the poser in a RigBones, together with the shirt and pants materials, so that the poser can
 * turn the former and SetOutfit can recolour the latter after the build. Bone finds objects later
 * by name, which makes the names given in Build part of the interface.
 */
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>How a procedural character looks: colours of skin, hair and clothes, an optional hat, body build and a gun.</summary>
public sealed class CharacterLook
{
    public Color skin = Color.Rgb(222, 180, 140);
    public Color hair = Color.Rgb(60, 40, 25);
    public Color shirt = Color.Rgb(230, 120, 30);
    public Color pants = Color.Rgb(210, 100, 25);
    public Color shoes = Color.Rgb(40, 40, 40);
    /// <summary>Hat colour; fully transparent means no hat.</summary>
    public Color hat = Color.clear;
    /// <summary>Width of the body (1 = average, 1.3 = heavy).</summary>
    public float build = 1f;
    /// <summary>Overall size (1 = 1.8 units tall).</summary>
    public float heightScale = 1f;
    /// <summary>A pistol in the right hand, with a "Muzzle" child.</summary>
    public bool gun;
    /// <summary>Bald head (no hair cap).</summary>
    public bool bald;

    /// <summary>
    /// A field-by-field copy. Build keeps a reference to the look it is given and SetOutfit writes
    /// into that look, so rigs meant to change clothes separately need a clone each.
    /// </summary>
    public CharacterLook Clone() => (CharacterLook)MemberwiseClone();
}

/// <summary>The joints of a rig as <see cref="CharacterRig.Build"/> makes them, handed to its poser.</summary>
internal sealed class RigBones
{
    /// <summary>
    /// Marked required, so an initializer that leaves out a joint doesn't compile and the poser can
    /// use them without null checks. The foot pivots are not among them: feet keep their rest angle
    /// to the shin.
    /// </summary>
    public required Transform body, hips, spine, head, shoulderL, elbowL, handL, shoulderR, elbowR, handR, hipL, kneeL, hipR, kneeR;
    /// <summary>Only a look with a gun has one.</summary>
    public Transform? muzzle;
}

/// <summary>Builds humanoid characters from primitives, posed by an <see cref="Animator"/> every frame.</summary>
public static class CharacterRig
{
    /// <summary>Build a character under <paramref name="parent"/>; returns the rig object (it carries the Animator).</summary>
    public static GameObject Build(Transform? parent, CharacterLook? look)
    {
        look ??= new CharacterLook();
        using (Engine.BeginBuild())
        {
            var root = new GameObject("Rig", parent);
            var anim = root.AddComponent<Animator>();
            // Materials are made per call and shared between the parts of one rig: recolouring
            // shirtMat changes the torso and both upper arms together and leaves other rigs alone.
            var shirtMat = new Material(look.shirt, "shirt");
            var pantsMat = new Material(look.pants, "pants");
            var skinMat = new Material(look.skin, "skin") { gloss = 0.15f };
            var hairMat = new Material(look.hair, "hair") { gloss = 0.05f };
            var shoeMat = new Material(look.shoes, "shoes") { gloss = 0.5f };
            float w = look.build, s = look.heightScale;
            // Height is applied once, at the root, so the offsets below and the poser's lift stay
            // in unscaled units. Build width instead multiplies chosen sizes and sideways offsets,
            // which leaves head, forearms and shins unchanged.
            root.transform.localScale = new Vector3(s, s, s);

            var body = Pivot("Body", root.transform, Vector3.Zero);
            var hips = Pivot("Hips", body, new Vector3(0, 0.92f, 0));
            Part("Pelvis", hips, PrimitiveShape.Cube, new Vector3(0, 0.02f, 0), new Vector3(0.36f * w, 0.16f, 0.22f * w), pantsMat);
            var spine = Pivot("Spine", hips, new Vector3(0, 0.08f, 0));
            Part("Torso", spine, PrimitiveShape.Cube, new Vector3(0, 0.28f, 0), new Vector3(0.42f * w, 0.5f, 0.24f * w), shirtMat);
            Part("Neck", spine, PrimitiveShape.Cylinder, new Vector3(0, 0.56f, 0), new Vector3(0.1f, 0.05f, 0.1f), skinMat);
            var head = Pivot("Head", spine, new Vector3(0, 0.6f, 0));
            Part("Skull", head, PrimitiveShape.Sphere, new Vector3(0, 0.14f, 0), new Vector3(0.24f, 0.28f, 0.26f), skinMat);
            Part("Nose", head, PrimitiveShape.Cube, new Vector3(0, 0.12f, 0.13f), new Vector3(0.04f, 0.06f, 0.05f), skinMat);
            var eyeMat = new Material(new Color(0.08f, 0.08f, 0.1f), "eyes");
            Part("EyeL", head, PrimitiveShape.Sphere, new Vector3(-0.05f, 0.17f, 0.115f), new Vector3(0.035f, 0.035f, 0.02f), eyeMat);
            Part("EyeR", head, PrimitiveShape.Sphere, new Vector3(0.05f, 0.17f, 0.115f), new Vector3(0.035f, 0.035f, 0.02f), eyeMat);
            if (!look.bald) Part("Hair", head, PrimitiveShape.Sphere, new Vector3(0, 0.2f, -0.015f), new Vector3(0.26f, 0.2f, 0.27f), hairMat);
            if (look.hat.a > 0)
            {
                var hatMat = new Material(look.hat, "hat");
                Part("HatBrim", head, PrimitiveShape.Cylinder, new Vector3(0, 0.27f, 0.02f), new Vector3(0.36f, 0.01f, 0.36f), hatMat);
                Part("HatTop", head, PrimitiveShape.Cylinder, new Vector3(0, 0.33f, 0), new Vector3(0.24f, 0.06f, 0.24f), hatMat);
            }

            // the left side, then the right
            Limbs("L", -1f, out var shoulderL, out var elbowL, out var handL, out var hipL, out var kneeL);
            Limbs("R", 1f, out var shoulderR, out var elbowR, out var handR, out var hipR, out var kneeR);
            // sx mirrors the sideways offsets: -1 for left, 1 for right. With build 1.3 the
            // shoulders sit at 0.26 * 1.3 = 0.338 on either side. Arms hang from the spine and
            // legs from the hips, so bending the spine carries the arms along and leaves the legs
            // standing.
            void Limbs(string n, float sx, out Transform sh, out Transform el, out Transform hand, out Transform hip, out Transform knee)
            {
                sh = Pivot("Shoulder" + n, spine, new Vector3(sx * 0.26f * w, 0.48f, 0));
                Part("UpperArm" + n, sh, PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.12f, 0.16f, 0.12f), shirtMat);
                el = Pivot("Elbow" + n, sh, new Vector3(0, -0.29f, 0));
                Part("Forearm" + n, el, PrimitiveShape.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.1f, 0.15f, 0.1f), skinMat);
                hand = Pivot("Hand" + n, el, new Vector3(0, -0.28f, 0));
                Part("Palm" + n, hand, PrimitiveShape.Sphere, new Vector3(0, -0.04f, 0), new Vector3(0.09f, 0.11f, 0.06f), skinMat);
                hip = Pivot("Hip" + n, hips, new Vector3(sx * 0.1f * w, -0.02f, 0));
                Part("Thigh" + n, hip, PrimitiveShape.Capsule, new Vector3(0, -0.21f, 0), new Vector3(0.16f * w, 0.23f, 0.16f * w), pantsMat);
                // Hip to knee and knee to foot are 0.43 each, which puts the foot pivot at 0.92 -
                // 0.02 - 0.86 = 0.04 above the rig's origin. The poser's squat depth depends on
                // these lengths.
                knee = Pivot("Knee" + n, hip, new Vector3(0, -0.43f, 0));
                Part("Shin" + n, knee, PrimitiveShape.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.22f, 0.13f), pantsMat);
                var foot = Pivot("Foot" + n, knee, new Vector3(0, -0.43f, 0));
                Part("Shoe" + n, foot, PrimitiveShape.Cube, new Vector3(0, 0.03f, 0.05f), new Vector3(0.12f, 0.08f, 0.26f), shoeMat);
            }

            Transform? muzzle = null;
            if (look.gun)
            {
                var gunMat = new Material(new Color(0.12f, 0.12f, 0.14f), "gun") { gloss = 0.7f };
                var gun = Pivot("Gun", handR, new Vector3(0, -0.07f, 0.02f));
                gun.localRotation = Vec.Euler(90, 0, 0); // barrel along the hand's pointing axis
                Part("Slide", gun, PrimitiveShape.Cube, new Vector3(0, 0.03f, 0.08f), new Vector3(0.05f, 0.06f, 0.22f), gunMat);
                Part("Grip", gun, PrimitiveShape.Cube, new Vector3(0, -0.03f, 0.0f), new Vector3(0.045f, 0.1f, 0.06f), gunMat);
                // The muzzle's forward axis is the barrel line that the poser's AimGun turns
                // towards the aim point, so it must stay aligned with the slide.
                muzzle = Pivot("Muzzle", gun, new Vector3(0, 0.03f, 0.21f));
                var flash = new GameObject("MuzzleFlash", muzzle);
                var fr = flash.AddComponent<MeshRenderer>();
                fr.shape = PrimitiveShape.Sphere; fr.castShadows = false;
                fr.material = new Material(new Color(1f, 0.85f, 0.3f), "flash") { emission = new Color(1f, 0.6f, 0.1f), unlit = true };
                flash.transform.localScale = new Vector3(0.12f, 0.12f, 0.2f);
                flash.transform.localPosition = new Vector3(0, 0, 0.06f);
                flash.SetActive(false);
            }
            // The poser is created after the pivots are placed, because its constructor records
            // the hips' current position as the rest height.
            var poser = new CharacterRigPoser(look, shirtMat, pantsMat, new RigBones
            {
                body = body, hips = hips, spine = spine, head = head,
                shoulderL = shoulderL, elbowL = elbowL, handL = handL, shoulderR = shoulderR, elbowR = elbowR, handR = handR,
                hipL = hipL, kneeL = kneeL, hipR = hipR, kneeR = kneeR, muzzle = muzzle,
            });
            anim.poser = poser;
            root.AddComponent(poser);
            return root;
        }
    }

    /// <summary>Change the clothes of a rig built by <see cref="Build"/> (nothing for another object or none).</summary>
    public static void SetOutfit(GameObject? rig, Color shirt, Color pants)
    {
        var p = rig?.GetComponentInChildren<CharacterRigPoser>(true);
        if (p == null) return;
        p.shirtMat.color = shirt;
        p.pantsMat.color = pants;
        // The look is kept in step with the materials, so a later reader or clone of it sees the
        // clothes now worn.
        if (p.look != null) { p.look.shirt = shirt; p.look.pants = pants; }
    }

    /// <summary>A named bone of a rig ("Head", "HandR", "Muzzle", ...), or null.</summary>
    public static Transform? Bone(GameObject? rig, string name)
    {
        if (rig == null) return null;
        return FindDeep(rig.transform, name);
    }

    /// <summary>
    /// Depth first, starting with t itself: the first object in child order whose name matches
    /// exactly is returned. Mesh parts count too, so "Skull" is found as well as "Head".
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = FindDeep(t.GetChild(i), name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// A joint without a mesh. Its scale is left alone, so that what hangs from it is not stretched
    /// when it turns.
    /// </summary>
    private static Transform Pivot(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>
    /// A visible piece placed relative to its joint. The uneven scale sits on this leaf object, and
    /// no joint may be parented to it, or the scale would distort the limbs below.
    /// </summary>
    private static void Part(string name, Transform parent, PrimitiveShape shape, Vector3 local, Vector3 scale, Material m)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = m;
    }
}
