using Wyrm.Client.Net;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Rules;

namespace Wyrm.Client.Snake;

/// <summary>Geometry helpers of the snake code, in the precisions the server uses.</summary>
public static class ServerUtils
{
    public static double DegreesToRadians(double degrees) => ArenaGeometry.DegreesToRadians(degrees);

    /// <summary>Whole degrees, truncated toward zero.</summary>
    public static int RadiansToDegrees(double radians) => ArenaGeometry.RadiansToDegrees(radians);

    /// <summary>Whole degrees of the vector from (x, y) to (x1, y1), 0 to 359.</summary>
    public static int GetDegreesAngle(int x, int y, int x1, int y1) => ArenaGeometry.GetDegreesAngle(x, y, x1, y1);

    public static float GetDistance(float x, float y, float x1, float y1) => ArenaGeometry.GetDistance(x, y, x1, y1);

    /// <summary>The point at <paramref name="distance"/> from (x0, y0) toward (x1, y1), truncated to whole units.</summary>
    public static (int X, int Y) GetPointOnLine(int x0, int y0, int x1, int y1, float distance)
    {
        var length = GetDistance(x0, y0, x1, y1);
        if (length <= 0f)
        {
            return (x0, y0);
        }

        var t = distance / length;
        return ((int)(x0 + ((x1 - x0) * t)), (int)(y0 + ((y1 - y0) * t)));
    }

    /// <summary>The values of a sorted map, in ascending key order.</summary>
    public static MoveReconciliation[] GetSortedObject(SortedList<uint, MoveReconciliation> sorted)
    {
        var result = new MoveReconciliation[sorted.Count];
        sorted.Values.CopyTo(result, 0);
        return result;
    }

    /// <summary>Logs an error unless the computed head matches the server's snapshot exactly.</summary>
    public static void ValidateNewHead(SnakePart head, SnakeSnapshot snapshot)
    {
        if (head.X != snapshot.X || head.Y != snapshot.Y || head.Angle != snapshot.Angle)
        {
            ServerManager.Log("new head calculation error", true);
        }
    }
}
