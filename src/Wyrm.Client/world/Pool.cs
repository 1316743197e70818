using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// Idle clones of one template, handed out last in, first out. Clones are made in batches (the kind's
/// default size, then doubling whenever the pool runs dry) and never destroyed while the pool lives.
/// Main thread only.
/// </summary>
public sealed class Pool
{
    public const int DefaultPoolSize = 10;

    private readonly Action<PoolableObject> _objectDisabled;
    private List<PoolableObject> _pool = [];
    private Template? _template;
    private string _templateName = "";
    private int _poolSize = DefaultPoolSize;
    private Node? _parent;
    private Scene? _scene;
    private int _objectIndex;

    public Pool() => _objectDisabled = ObjectDisabled;

    /// <summary>Idle clones waiting in the pool.</summary>
    public int IdleCount => _pool.Count;

    /// <summary>The size of the last batch of clones.</summary>
    public int PoolSize => _poolSize;

    public void Initialize(TemplateId templateId, Node? parent)
    {
        _pool = [];
        if (templateId.DefaultSize > 0)
        {
            _poolSize = templateId.DefaultSize;
        }

        _template = templateId.Template;
        _templateName = templateId.Template.Name;
        _parent = parent;
        _scene = parent?.Scene ?? Scene.Active;
        CreateObjects(_poolSize);
    }

    public PoolableObject? Pop(bool activate)
    {
        if (_pool.Count == 0)
        {
            _poolSize *= 2;
            CreateObjects(_poolSize);
            if (_pool.Count == 0)
            {
                return null;
            }
        }

        var last = _pool.Count - 1;
        var obj = _pool[last];
        _pool.RemoveAt(last);
        obj.Disabled += _objectDisabled;
        if (activate)
        {
            obj.Node.SetActive(true);
        }

        return obj;
    }

    public T? Pop<T>(bool activate)
        where T : class => Pop(activate)?.GetComponent<T>();

    /// <summary>Sends a clone back the way it always goes back: through its own <see cref="PoolableObject.Deactivate"/>.</summary>
    public void Dispose(PoolableObject obj) => obj.Deactivate();

    public void Dispose<T>(T obj)
        where T : Component => obj.GetComponent<PoolableObject>()?.Deactivate();

    /// <summary>Destroys the idle clones and forgets the template; clones that are out are left alone.</summary>
    public void DisposeSelf()
    {
        _objectIndex = 0;
        foreach (var obj in _pool)
        {
            obj.Scene.DestroyImmediate(obj.Node);
        }

        _template = null;
        _poolSize = DefaultPoolSize;
        _pool.Clear();
        _parent = null;
    }

    /// <summary>Takes a clone back when it raises <see cref="PoolableObject.Disabled"/>.</summary>
    public void ObjectDisabled(PoolableObject obj)
    {
        // Unhooked first, so a second Deactivate of the same clone reaches nobody.
        obj.Disabled -= _objectDisabled;
        obj.Node.SetParent(_parent, worldPositionStays: false);
        obj.Node.SetActive(false);
        _pool.Add(obj);
    }

    private void CreateObjects(int count)
    {
        if (_template is null || _scene is null)
        {
            Log.Error("Pool has no template or scene: no objects made");
            return;
        }

        for (var i = 0; i < count; i++)
        {
            // Built inactive, so none of the clone's activation hooks run until it is popped.
            var node = _template.Instantiate(_scene, _parent, active: false);
            _objectIndex++;
            node.Name = string.Format("{0} #{1}", _templateName, _objectIndex);
            if (node.GetComponent<PoolableObject>() is not { } obj)
            {
                Log.Error($"Template {_templateName} has no poolable component: its clone is dropped");
                _scene.DestroyImmediate(node);
                continue;
            }

            _pool.Add(obj);
        }
    }
}
