using System.Numerics;
using Tillvale.Platform.UI;

namespace Tillvale.Common;

/// <summary>A saved local placement: position, rotation (Euler angles in degrees) and scale.</summary>
[Serializable]
public class TransformHandle
{
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;

    /// <summary>The canvas turns about the axis facing the viewer only, so the Z angle is the rotation.</summary>
    public void ApplyTo(RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.LocalPosition = Position;
        target.Rotation = Rotation.Z;
        target.LocalScale = Scale;
    }
}
