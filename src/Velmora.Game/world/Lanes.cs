using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Lane choice for a driven vehicle, shared by the autoplay bot and the opponents' cars: which x ahead stays
/// clear of the level's obstacles and other vehicles the longest.
/// </summary>
public static class Lanes
{
    /// <summary>How far ahead lanes are checked.</summary>
    public const float HORIZON = 80f;

    public const float STEP = 0.5f;

    /// <summary>Room kept between a car and what it passes.</summary>
    public const float MARGIN = 0.7f;

    /// <summary>How fast a steered car moves sideways, units per second, as the lane check reckons it.</summary>
    public const float SIDEWAYS = 6f;

    /// <summary>Score lost per unit of sideways distance, so of two equally clear lanes the nearer wins.</summary>
    public const float DETOUR_COST = 0.15f;

    /// <summary>
    /// The lane within ±<paramref name="limit"/> that stays clear the longest, preferring lanes near the car.
    /// A lane counts as blocked by something ahead when the car, moving sideways toward the lane as fast as
    /// it steers, would still be within that thing's width on reaching it.
    /// </summary>
    public static float Best(Car car, Map map, float limit)
    {
        var x = car.Node.Position.X;
        var best = x;
        var bestScore = float.NegativeInfinity;
        for (var lane = -limit; lane <= limit + 0.01f; lane += STEP)
        {
            var score = Clear(car, map, lane) - DETOUR_COST * MathF.Abs(lane - x);
            if (score > bestScore)
            {
                bestScore = score;
                best = lane;
            }
        }
        return best;
    }

    /// <summary>How far <paramref name="car"/> gets heading for lane <paramref name="x"/> before it meets something (<see cref="HORIZON"/> if nothing).</summary>
    public static float Clear(Car car, Map map, float x)
    {
        var p = car.Node.Position;
        var halfWidth = HalfWidth(car.Object);
        var speed = MathF.Max(car.currentSpeed, 5f);
        var clear = HORIZON;
        foreach (var o in map.obstaclesOnMap)
        {
            if (o.Exists() && o.Object.ActiveInHierarchy)
            {
                clear = MathF.Min(clear, ClearDistance(o.Object, p, x, halfWidth, speed));
            }
        }
        foreach (var other in map.allCars)
        {
            if (other != car && other.Exists() && other.Object.ActiveInHierarchy)
            {
                clear = MathF.Min(clear, ClearDistance(other.Object, p, x, halfWidth, speed));
            }
        }
        return clear;
    }

    private static float ClearDistance(SceneObject thing, Vector3 p, float x, float halfWidth, float speed)
    {
        var q = thing.Node.Position;
        var halfLength = HalfLength(thing);
        var ahead = q.Z - halfLength - p.Z;
        if (ahead < -2f * halfLength || ahead > HORIZON)
        {
            return HORIZON;
        }
        var reach = SIDEWAYS * MathF.Max(ahead, 0f) / speed;
        var there = p.X + VMath.Clamp(x - p.X, -reach, reach);
        var band = HalfWidth(thing) + halfWidth + MARGIN;
        return MathF.Abs(q.X - there) > band && MathF.Abs(q.X - x) > band ? HORIZON : MathF.Max(ahead, 0f);
    }

    /// <summary>Half the width of <paramref name="o"/>'s box collider (1 without one).</summary>
    public static float HalfWidth(SceneObject o) =>
        o.GetComponent<BoxCollider>() is { } box ? box.Size.X * MathF.Abs(o.Node.LocalScale.X) * 0.5f : 1f;

    /// <summary>Half the length (along z) of <paramref name="o"/>'s box collider (1 without one).</summary>
    public static float HalfLength(SceneObject o) =>
        o.GetComponent<BoxCollider>() is { } box ? box.Size.Z * MathF.Abs(o.Node.LocalScale.Z) * 0.5f : 1f;
}
