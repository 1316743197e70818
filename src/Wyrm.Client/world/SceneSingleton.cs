using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// A component of which the scene holds one, reached through <see cref="Instance"/>. The first one
/// created records itself; a look-up with none recorded searches the active scene.
/// </summary>
public abstract class SceneSingleton<T> : Component
    where T : SceneSingleton<T>
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance is null)
            {
                var found = Scene.Active?.FindObjectOfType<T>();
                if (found is null)
                {
                    Log.Error("Don't have " + typeof(T).Name + " on scene");
                }

                Init(found);
            }

            return _instance;
        }
    }

    public static void Init(T? instance)
    {
        _instance = instance;
        instance?.OnSingletonCreated();
    }

    protected override void Awake()
    {
        if (_instance is null)
        {
            Init((T)this);
        }
    }

    protected abstract void OnSingletonCreated();

    protected override void OnDisable() => _instance = null;
}
