/*
 * Keeps the pose of one figure in arrays that share the index order of Data.Bones, and turns it
 * into coloured polygons. A frame runs in a fixed order: SetToSetupPose restores the rest pose,
 * ApplyAnimation writes the sampled values over it for each playing track, UpdateWorldTransform
 * builds the matrices, and Parts carries the shapes through them. Parts and BonePosition read the
 * matrices, so a change of pose, ScaleX or ScaleY shows there only after the next
 * UpdateWorldTransform.
 */
using System.Numerics;

namespace Tillvale.Platform.Media.Skeleton;

/// <summary>A painted part in figure space: its outline and colour, ready to draw.</summary>
public readonly record struct FigurePart(string Name, Vector2[] Outline, Vector4 Color);

/// <summary>The posed instance of a figure: bone poses, skin, flip, scale and tint.</summary>
public sealed class Skeleton
{
    /// <summary>
    /// SkeletonGraphic draws at most 32 points of an outline, so a value above that would cut
    /// ellipses short.
    /// </summary>
    private const int EllipseSides = 18;
    private readonly float[] _rotation;
    private readonly float[] _x;
    private readonly float[] _y;
    private readonly float[] _scale;
    /// <summary>
    /// Index of the parent bone, or -1 for a bone without one; resolved once so that
    /// UpdateWorldTransform needs no search by name.
    /// </summary>
    private readonly int[] _parents;
    private readonly Matrix3x2[] _world;
    private SkinData _skin;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        int n = data.Bones.Count;
        _rotation = new float[n];
        _x = new float[n];
        _y = new float[n];
        _scale = new float[n];
        _world = new Matrix3x2[n];
        _parents = data.Bones.Select(b => b.Parent == null ? -1 : data.FindBone(b.Parent)).ToArray();
        // DefaultSkin is the name of a skin the recipe has stored, so the lookup finds it.
        _skin = data.FindSkin(data.DefaultSkin)!;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public string Skin => _skin.Name;

    /// <summary>Horizontal scale of the whole figure; -1 mirrors it.</summary>
    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public bool FlipX
    {
        get => ScaleX < 0f;
        // Only the sign changes: 1.5 becomes -1.5, and setting true again leaves it there.
        set => ScaleX = value ? -MathF.Abs(ScaleX) : MathF.Abs(ScaleX);
    }

    /// <summary>Multiplies every colour of the skin (r, g, b, a in [0, 1]).</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>Wears another skin; false (and nothing changes) when the figure has no skin of that name.</summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin == null) return false;
        _skin = skin;
        return true;
    }

    public void SetToSetupPose()
    {
        for (int i = 0; i < Data.Bones.Count; i++)
        {
            var b = Data.Bones[i];
            _rotation[i] = b.Rotation;
            _x[i] = b.X;
            _y[i] = b.Y;
            _scale[i] = 1f;
        }
    }

    /// <summary>
    /// Values are set from the rest pose, not added to the current one: a hip resting at Y 70 with
    /// a sampled 4 goes to 74. When two tracks move the same property of a bone, the one applied
    /// last therefore wins.
    /// </summary>
    internal void ApplyAnimation(SkeletonAnimation animation, float time)
    {
        foreach (var line in animation.Timelines)
        {
            int i = Data.FindBone(line.Bone);
            // A timeline for a bone this figure lacks is skipped.
            if (i < 0) continue;
            var rest = Data.Bones[i];
            float v = line.Sample(time);
            switch (line.Property)
            {
                case BoneProperty.Rotate: _rotation[i] = rest.Rotation + v; break;
                case BoneProperty.TranslateX: _x[i] = rest.X + v; break;
                case BoneProperty.TranslateY: _y[i] = rest.Y + v; break;
                case BoneProperty.Scale: _scale[i] = v; break;
            }
        }
    }

    public void UpdateWorldTransform()
    {
        var root = Matrix3x2.CreateScale(ScaleX, ScaleY);
        for (int i = 0; i < _world.Length; i++)
        {
            // With row vectors the leftmost matrix acts first: scale, then turn, then move into
            // the parent's space. Any other order would make a bone's scale or rotation shift its
            // own origin.
            var local = Matrix3x2.CreateScale(_scale[i]) * Matrix3x2.CreateRotation(_rotation[i] * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(_x[i], _y[i]);
            // SkeletonData insists that parents come before their children, so the parent's matrix
            // is already up to date in this pass.
            _world[i] = local * (_parents[i] < 0 ? root : _world[_parents[i]]);
        }
    }

    /// <summary>Where a bone's origin is in figure space.</summary>
    public Vector2 BonePosition(string bone)
    {
        int i = Data.FindBone(bone);
        return i < 0 ? Vector2.Zero : _world[i].Translation;
    }

    public float BoneRotation(string bone)
    {
        int i = Data.FindBone(bone);
        // This is the local angle in degrees, without the parents' turns, and it is current even
        // before UpdateWorldTransform.
        return i < 0 ? 0f : _rotation[i];
    }

    /// <summary>The painted parts in drawing order, in figure space (y up).</summary>
    public IEnumerable<FigurePart> Parts()
    {
        foreach (var shape in Data.Shapes)
        {
            // The SkeletonData constructor rejects a shape on an unknown bone, so the index is
            // valid here.
            var m = _world[Data.FindBone(shape.Bone)];
            var local = Matrix3x2.CreateRotation(shape.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(shape.X, shape.Y) * m;
            float hw = shape.Width / 2f, hh = shape.Height / 2f;
            Vector2[] outline = shape.Kind switch
            {
                ShapeKind.Rectangle => [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)],
                ShapeKind.Triangle => [new(-hw, -hh), new(hw, -hh), new(0f, hh)],
                _ => Enumerable.Range(0, EllipseSides).Select(k =>
                {
                    // Eighteen corners lie 20 degrees apart, starting at (hw, 0).
                    float a = k * 2f * MathF.PI / EllipseSides;
                    return new Vector2(hw * MathF.Cos(a), hh * MathF.Sin(a));
                }).ToArray(),
            };
            for (int k = 0; k < outline.Length; k++) outline[k] = Vector2.Transform(outline[k], local);
            yield return new FigurePart(shape.Name, outline, _skin.ColorOf(shape.ColorSlot) * Tint);
        }
    }
}
