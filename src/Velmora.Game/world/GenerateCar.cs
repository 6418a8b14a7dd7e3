using Velmora.Engine;

namespace Velmora;

/// <summary>A placeholder in a level that puts a copy of a vehicle template in its place and goes away.</summary>
public sealed class GenerateCar : VLBehaviour
{
    /// <summary>The vehicle to place.</summary>
    public Template car = null!;

    protected override void OnAwake()
    {
        var copy = Scene.Instantiate(car, Node.Position, Node.Rotation, Object.Parent);
        // The level takes stock of its vehicles before the placeholders inside it come to life, so the copy
        // joins the level's list (and the drag's receivers) here, as a vehicle authored in place would.
        if (GetComponentInParent<Map>() is { } map && copy.GetComponent<Car>() is { } placed && !map.carsOnMap.Contains(placed))
        {
            map.carsOnMap.Add(placed);
            map.allCars.Add(placed);
            copy.Name = "Car";
            map.GetComponentInParent<PanController>()?.CheckForNewMovables();
        }
        Destroy(Object);
    }
}
