/*
 * Holds an ordered array of character placements as an asset, each a plain value carrying a
 * template name, position and two rotations.
 */
using System.Numerics;

namespace Ostrel.Util;

/// <summary>Placements of non-player characters, in order.</summary>
public class TransAsset : Platform.ScriptableObject
{
    public NPCNode[] Nodes = [];
}

/// <summary>One placed non-player character.</summary>
public struct NPCNode
{
    /// <summary>Name of the character's template object.</summary>
    public string templateName;
    public Vector3 position;
    public Quaternion rotation;
    public bool rotateWatch;
    public Quaternion walkQuaternion;

    /// <summary>
    /// Leaves the walk rotation at identity, meaning no turn. A default(NPCNode) runs no
    /// constructor, so its walkQuaternion is all zeros instead.
    /// </summary>
    public NPCNode(string name, bool rotateWatch, Vector3 position, Quaternion rotation)
        : this(name, rotateWatch, position, rotation, Quaternion.Identity)
    {
    }

    public NPCNode(string name, bool rotateWatch, Vector3 position, Quaternion rotation, Quaternion walkQuaternion)
    {
        templateName = name;
        this.position = position;
        this.rotation = rotation;
        this.rotateWatch = rotateWatch;
        this.walkQuaternion = walkQuaternion;
    }
}
