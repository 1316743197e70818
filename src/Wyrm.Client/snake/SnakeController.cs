using Wyrm.Client.Appearance;
using Wyrm.Client.World;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Rules;

namespace Wyrm.Client.Snake;

/// <summary>
/// Drives one snake body. It keeps no path of its own: it shares the body's records and decides,
/// once per frame in <see cref="MoveSnake"/>, how the head moves.
/// </summary>
public abstract class SnakeController : Component, ITargetSnake
{
    public SnakeBody _body = null!;
    public SnakePoints _points = null!;
    public List<UserMove> _moves = null!;
    public Dictionary<uint, SnakeSnapshot> _snapshots = null!;
    public SnakeServer _server = null!;
    public List<SnakeBodyBehaviour> _sections = null!;
    public ServerConfig _config = null!;
    public SnakeSettings _settings = null!;
    public SnakeRuntime _runtime = null!;

    public uint SnakeId
    {
        get => _body.SnakeId;
        set => _body.SnakeId = value;
    }

    public float Speed
    {
        get => _body.Speed;
        set => _body.Speed = value;
    }

    public bool IsPlayer
    {
        get => _body.IsPlayer;
        set => _body.IsPlayer = value;
    }

    public int ProcessedSpaceDirties
    {
        get => _body.ProcessedSpaceDirties;
        set => _body.ProcessedSpaceDirties = value;
    }

    public bool IsBoosted
    {
        get => _body.IsBoosted;
        set => _body.IsBoosted = value;
    }

    /// <summary>Joins the body: stores it and takes references to its records.</summary>
    public void SetBodyRealization(SnakeBody body)
    {
        _body = body;
        _points = body._points;
        _moves = body._moves;
        _snapshots = body._snapshots;
        _server = body._server;
        _sections = body._sections;
        _config = body._config;
        _settings = body._settings;
        _runtime = body._runtime;
    }

    public void MoveHead(UserMove move) => _body.MoveHead(move);

    public int TurnLeft(int angle) => SnakeRules.TurnLeft(angle, _settings.SnakeFrameRotationAngle);

    public int TurnRight(int angle) => SnakeRules.TurnRight(angle, _settings.SnakeFrameRotationAngle);

    public void AddPoint(int x, int y, int angle) => _body.AddPoint(x, y, angle);

    public Point GetHead() => _body.GetHead();

    public Point? GetPointsHead() => _body.GetPointsHead();

    /// <summary>The head point in server units, for the target arrows; false before the body has a point.</summary>
    public bool TryGetPointsHead(out int x, out int y)
    {
        if (_body?.GetPointsHead() is { } head)
        {
            (x, y) = (head.X, head.Y);
            return true;
        }

        (x, y) = (0, 0);
        return false;
    }

    public int GetPointsTailIndex() => _body.GetPointsTailIndex();

    public SnakeBodyBehaviour? GetHeadSection() => _body.GetHeadSection();

    public bool GetIsBoosted() => _body.GetIsBoosted();

    public void UpdateInternal() => _body.UpdateInternal();

    public void UpdateEnergy(int energy) => _body.UpdateEnergy(energy);

    public int GetEnergy() => _body.GetEnergy();

    public void SetEnergy(int energy) => _body.SetEnergy(energy);

    public void SetSectionsHighlighting(bool showing) => _body.SetSectionsHighlighting(showing);

    public void SetBoost(bool boost)
    {
        if (boost)
        {
            SpeedUp();
        }
        else
        {
            SpeedDown();
        }
    }

    public void SpeedUp()
    {
        _body.IsBoosted = true;
        _body._userInput.IsBoosted = true;
    }

    public void SpeedDown()
    {
        _body.IsBoosted = false;
        _body._userInput.IsBoosted = false;
    }

    public void Death() => _body.Death();

    /// <summary>
    /// Removes the snake: the sections go back to their pools (clones are dropped), the body goes
    /// back to its pool, and the controller's own object is destroyed.
    /// </summary>
    public new void Destroy()
    {
        if (_body is { } body)
        {
            body.ReleaseSections();
            body.Deactivate();
        }

        if (!Node.IsDestroyed)
        {
            Scene.Destroy(Node);
        }
    }

    /// <summary>One frame of this controller.</summary>
    public abstract void MoveSnake();
}
