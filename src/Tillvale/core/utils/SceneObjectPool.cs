using System.Collections;
using Tillvale.Platform;

namespace Tillvale.Common;

/// <summary>
/// Copies of a template scene object: handed out under the active root, given back to wait
/// inactive under the cache root, at most <see cref="MaxSize"/> kept.
/// </summary>
public class SceneObjectPool : IDisposable
{
    public int MaxSize = 10;

    private readonly SceneObject _template;
    private readonly SceneObject? _cacheRoot;
    private readonly SceneObject? _activeRoot;
    private readonly Stack<SceneObject> _stack = new();
    private bool _disposed;

    /// <param name="activeRoot">Where handed-out copies live; the template's own parent when null.</param>
    public SceneObjectPool(SceneObject template, SceneObject? activeRoot, SceneObject? cacheRoot)
    {
        ArgumentNullException.ThrowIfNull(template);
        _template = template;
        _activeRoot = activeRoot ?? template.Parent;
        _cacheRoot = cacheRoot;
        template.SetActive(false);
    }

    /// <summary>The copies waiting in the cache.</summary>
    public int CachedCount => _stack.Count;

    public SceneObject Allocate()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(SceneObjectPool));
        SceneObject obj;
        if (_stack.Count > 0)
        {
            obj = _stack.Pop();
            obj.SetParent(_activeRoot, true);
        }
        else
        {
            obj = SceneObject.Instantiate(_template, _activeRoot);
        }
        obj.SetActive(true);
        return obj;
    }

    public void Free(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_disposed || _stack.Count >= MaxSize)
        {
            obj.Destroy();
            return;
        }
        _stack.Push(obj);
        obj.SetActive(false);
        obj.SetParent(_cacheRoot, true);
    }

    /// <summary>A routine (the caller runs it) that makes <paramref name="size"/> inactive copies, one every <paramref name="frameInterval"/> frames.</summary>
    public IEnumerator WarnUp(int size, int frameInterval)
    {
        for (var made = 0; made < size; made++)
        {
            for (var f = 0; f < frameInterval; f++) yield return null;
            var obj = SceneObject.Instantiate(_template, _cacheRoot);
            obj.SetActive(false);
            _stack.Push(obj);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        while (_stack.Count > 0)
        {
            var obj = _stack.Pop();
            if (!obj.IsDestroyed) obj.Destroy();
        }
    }
}
