/*
 * Turns static skeleton data into a pose that can be changed, then into world transforms for
 * drawing. A skeleton builds one bone and one slot per data entry, stored by index. Callers reset
 * bones and slots to the setup pose, let animation change the local values, then call
 * UpdateWorldTransform. World values stay stale until that call, so it must come before
 * LocalToWorld is used.
 */
using System.Numerics;

namespace Platform.Skeletal;

/// <summary>A bone's local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world affine (a b / c d, worldX, worldY) in skeleton space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A, B, C, D, WorldX, WorldY;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    /// <summary>
    /// Composes the parent's affine with this bone's scale, then rotation. With rotation 90 and
    /// ScaleX 2 under an identity parent, A is about 0 and C about 2, so local (1, 0) lands 2 above
    /// the bone's origin.
    /// </summary>
    internal void UpdateWorld(float pa, float pb, float pc, float pd, float px, float py)
    {
        float r = Rotation * MathEx.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        // The origin goes through the parent's matrix only, so a bone's own rotation and scale
        // never move it.
        WorldX = pa * X + pb * Y + px;
        WorldY = pc * X + pd * Y + py;
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
    }
}

public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color = Color.White;
    public Attachment? Attachment;
}

/// <summary>A posed instance of <see cref="SkeletonData"/>: bones, slots with their attachments, a skin, a tint and a flip scale.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Bones = new Bone[data.Bones.Count];
        // A parent must precede its children in the data; otherwise its array element is still
        // null here and the child would be built as a root.
        foreach (var b in data.Bones) Bones[b.Index] = new Bone(b, b.Parent == null ? null : Bones[b.Parent.Index]);
        Slots = new Slot[data.Slots.Count];
        foreach (var s in data.Slots) Slots[s.Index] = new Slot(s, Bones[s.Bone.Index]);
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    public Skin? Skin { get; private set; }
    public Color Color = Color.White;
    public float ScaleX = 1, ScaleY = 1, X, Y;

    public Bone? FindBone(string? name)
    {
        if (name == null) return null;
        foreach (var b in Bones)
            if (b.Data.Name == name) return b;
        return null;
    }

    public int FindSlotIndex(string? name) => Data.FindSlotIndex(name);

    /// <summary>The attachment of that name for the slot, from the current skin, else the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name) =>
        name == null ? null : Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    /// <summary>Sets the skin by name (null for the default skin only); false when no skin has that name.</summary>
    public bool SetSkin(string? name)
    {
        if (name == null)
        {
            SetSkin((Skin?)null);
            return true;
        }
        var skin = Data.FindSkin(name);
        if (skin == null) return false;
        // Reached only for a known name, so a failed lookup keeps the current skin.
        SetSkin(skin);
        return true;
    }

    /// <summary>
    /// Slots keep the attachments they already show until SetSlotsToSetupPose or an attachment key
    /// looks them up again.
    /// </summary>
    public void SetSkin(Skin? skin) => Skin = skin;

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots)
        {
            s.Color = s.Data.Color;
            s.Attachment = GetAttachment(s.Data.Index, s.Data.AttachmentName);
        }
    }

    public void UpdateWorldTransform()
    {
        // Array order matters: a child reads its parent's world values, which must already be
        // updated in this pass.
        foreach (var b in Bones)
        {
            var p = b.Parent;
            // Roots take the skeleton's scale and position as their parent, so ScaleX = -1 mirrors
            // the whole figure about X.
            if (p == null) b.UpdateWorld(ScaleX, 0, 0, ScaleY, X, Y);
            else b.UpdateWorld(p.A, p.B, p.C, p.D, p.WorldX, p.WorldY);
        }
    }
}
