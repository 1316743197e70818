using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// The arena's view of the shared integer rules, bound to one configuration: how far a move goes, how it
/// turns, and how energy becomes length and boost.
/// </summary>
internal sealed class StepRules
{
    private readonly ServerConfig _config;

    public StepRules(ServerConfig config)
    {
        _config = config;
    }

    public ServerConfig Config => _config;

    public int PointsPerMove(bool boosted) => TEMP_PointsPerMove(boosted);

    public int Turn(int angle, Direction direction) => TEMP_Turn(angle, direction);

    public (int Dx, int Dy) Step(int angle) => TEMP_Step(angle);

    public int Length(int energy) => TEMP_Length(energy);

    public bool CanBoost(bool requested, int energy) => requested && energy >= (long)_config.BoostPerFrameEnergyCost && Length(energy) > _config.MinSnakeLength + 2;

    // Stand-ins until the shared rules land in Wyrm.Protocol.
    private int TEMP_PointsPerMove(bool boosted) => (int)((boosted ? _config.SnakeBoostSpeed : _config.SnakeSpawnSpeed) / _config.SnakeBaseSpeed);

    private int TEMP_Turn(int angle, Direction direction)
    {
        var r = _config.SnakeFrameRotationAngle;
        switch (direction)
        {
            case Direction.DIRECTION_LEFT:
                var left = angle + r;
                return left > 360 ? left % 360 : left;
            case Direction.DIRECTION_RIGHT:
                var right = angle - r;
                return right < 0 ? 360 - (Math.Abs(right) % 360) : right;
            default:
                return angle;
        }
    }

    private (int Dx, int Dy) TEMP_Step(int angle)
    {
        var rad = angle * Math.PI / 180.0;
        return ((int)Math.Floor(Math.Cos(rad) * _config.SnakeBaseSpeed), (int)Math.Floor(Math.Sin(rad) * _config.SnakeBaseSpeed));
    }

    private int TEMP_Length(int energy) => Math.Max(_config.MinSnakeLength, (int)MathF.Round(_config.EnergyToLengthConvertRatioFloat * energy, MidpointRounding.ToEven));
}
