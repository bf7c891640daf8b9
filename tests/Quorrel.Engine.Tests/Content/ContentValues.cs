/*
 * Gives content loading an asset to fill, with public fields next to two private ones that are
 * read back through properties.
 */
using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Tests;

/// <summary>An asset with one field of every value kind content supports.</summary>
public sealed class ContentValues : Asset
{
    public bool flag;
    public int count;
    public long big;
    public float speed;
    public double precise;
    public string label = "";
    public ContentKind kind;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 extra;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, so it starts as the identity.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public List<int> steps = [];
    public string[] names = [];
    public List<ContentPair> pairs = [];
    /// <summary>
    /// Null keeps a missing value apart from 0.
    /// </summary>
    public int? maybe;
    public ContentValues? next;
    public Template? spawn;
    public Sprite? picture;
    public Action? callback;
    public ContentReference? reference;

    /// <summary>
    /// Starting at -1 lets an untouched field be told from one set to 0.
    /// </summary>
    [DesignerField]
    private readonly float _hidden = -1f;

    private float _notForDesigners;

    public float Hidden => _hidden;

    public float NotForDesigners => _notForDesigners;

    /// <summary>
    /// The only code here that changes the counter; two calls take it from 0 to 2.
    /// </summary>
    public void Touch() => _notForDesigners++;
}
