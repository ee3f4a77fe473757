using System.Numerics;

namespace Tillvale.Platform.Media.Physics;

/// <summary>Told when another collider starts touching one on the same object.</summary>
public interface ITriggerEnterHandler2D
{
    void OnTriggerEnter2D(BoxCollider2D other);
}

/// <summary>Told when another collider stops touching one on the same object.</summary>
public interface ITriggerExitHandler2D
{
    void OnTriggerExit2D(BoxCollider2D other);
}

/// <summary>
/// A 2D body on a UI object: it moves the object's canvas position with gravity, velocity, forces and
/// impulses. Moving the object by hand places the body there.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private Vector2 _written;
    private MediaSystems? _systems;

    public Body2D Body { get; private set; } = new();

    public float GravityScale { get => Body.GravityScale; set => Body.GravityScale = value; }

    public Vector2 Velocity { get => Body.Velocity; set => Body.Velocity = value; }

    public float Mass { get => Body.Mass; set => Body.Mass = value; }

    public float Drag { get => Body.Drag; set => Body.Drag = value; }

    public BodyType BodyType { get => Body.BodyType; set => Body.BodyType = value; }

    public bool Simulated { get => Body.Simulated; set => Body.Simulated = value; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) => Body.AddForce(force, mode);

    protected internal override void OnEnable()
    {
        _systems = MediaSystems.Current;
        if (_systems == null) return;
        Body.Owner = SceneObject;
        Teleport();
        _systems.Physics.Add(Body);
        _systems.Bodies.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_systems == null) return;
        _systems.Physics.Remove(Body);
        _systems.Bodies.Remove(this);
        _systems = null;
    }

    protected internal override void OnDestroy() => OnDisable();

    // A copy (a pooled dropping) moves on a body of its own, with the template's settings.
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _systems = null;
        var from = ((Rigidbody2D)source).Body;
        Body = new Body2D
        {
            GravityScale = from.GravityScale, Velocity = from.Velocity, Mass = from.Mass, Drag = from.Drag, BodyType = from.BodyType,
            Simulated = from.Simulated,
        };
    }

    private Vector2 CanvasPosition
    {
        get
        {
            var p = RectTransform?.Position ?? Vector3.Zero;
            return new Vector2(p.X, p.Y);
        }
    }

    private void Teleport()
    {
        Body.Position = CanvasPosition;
        Body.TeleportTo(Body.Position);
        _written = Body.Position;
    }

    /// <summary>Before a step: an object moved by hand takes its body along.</summary>
    internal void SyncIn()
    {
        if (CanvasPosition != _written) Teleport();
    }

    /// <summary>After a step: the object follows its body.</summary>
    internal void SyncOut()
    {
        var rt = RectTransform;
        if (rt == null || IsDestroyed) return;
        rt.Position = new Vector3(Body.Position, rt.Position.Z);
        _written = CanvasPosition;
    }
}

/// <summary>
/// A box on a UI object, the size of its rect unless <see cref="Size"/> is set. With a <see cref="Rigidbody2D"/>
/// on the object it moves with the body; otherwise it stands where the object is. Contacts with a trigger
/// go to the <see cref="ITriggerEnterHandler2D"/> and <see cref="ITriggerExitHandler2D"/> components of the object.
/// </summary>
public sealed class BoxCollider2D : Behaviour
{
    private MediaSystems? _systems;

    public BoxCollider2D() => Box = NewBox(new Box2D());

    public Box2D Box { get; private set; }

    private Box2D NewBox(Box2D box)
    {
        box.Owner = this;
        box.TriggerEnter += other => Dispatch(other, enter: true);
        box.TriggerExit += other => Dispatch(other, enter: false);
        return box;
    }

    // A copy touches with a box of its own, with the template's settings.
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _systems = null;
        var from = ((BoxCollider2D)source).Box;
        Box = NewBox(new Box2D { Size = from.Size, Offset = from.Offset, IsTrigger = from.IsTrigger, Enabled = from.Enabled, Layer = from.Layer, Tag = from.Tag });
    }

    /// <summary>Null: the size of the object's rect, scaled.</summary>
    public Vector2? Size { get; set; }

    public Vector2 Offset { get; set; }

    public bool IsTrigger { get => Box.IsTrigger; set => Box.IsTrigger = value; }

    public int Layer { get => Box.Layer; set => Box.Layer = value; }

    /// <summary>The tag of the collider's object.</summary>
    public string Tag => SceneObject.Tag;

    protected internal override void OnEnable()
    {
        _systems = MediaSystems.Current;
        if (_systems == null) return;
        SyncIn();
        _systems.Physics.Add(Box);
        _systems.Colliders.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_systems == null) return;
        _systems.Physics.Remove(Box);
        _systems.Colliders.Remove(this);
        _systems = null;
    }

    protected internal override void OnDestroy() => OnDisable();

    internal void SyncIn()
    {
        var rt = RectTransform;
        var body = GetComponent<Rigidbody2D>();
        Box.Body = body is { IsDestroyed: false } ? body.Body : null;
        Box.Tag = SceneObject.Tag;
        var size = Size ?? (rt == null ? Vector2.One : rt.Size * new Vector2(MathF.Abs(rt.LocalScale.X), MathF.Abs(rt.LocalScale.Y)));
        Box.Size = size;
        if (Box.Body != null)
        {
            Box.Offset = Offset;
            return;
        }
        var p = rt?.Position ?? Vector3.Zero;
        Box.Offset = new Vector2(p.X, p.Y) + Offset;
    }

    private void Dispatch(Box2D other, bool enter)
    {
        if (IsDestroyed || other.Owner is not BoxCollider2D collider) return;
        foreach (var component in SceneObject.Components.ToArray())
        {
            if (component is Behaviour { Enabled: false }) continue;
            if (enter && component is ITriggerEnterHandler2D h) h.OnTriggerEnter2D(collider);
            else if (!enter && component is ITriggerExitHandler2D x) x.OnTriggerExit2D(collider);
        }
    }
}
