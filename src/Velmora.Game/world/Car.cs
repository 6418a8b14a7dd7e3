namespace Velmora;

public enum CarType
{
    NormalCar = 0,
    Quad = 1,
    MotorBike = 2,
    Tank = 3,
    Bus = 4,
    Boat = 5,
}

/// <summary>A parked vehicle of the level. A crashed one is a wreck that runners jump over (or dive under).</summary>
public sealed class Car : Movable
{
    public CarType carType = CarType.NormalCar;

    /// <summary>The vehicle is a wreck.</summary>
    public bool crashed;

    /// <summary>Whether runners may board through the left door.</summary>
    public bool canUseLeft = true;
}
