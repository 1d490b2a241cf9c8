using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;

namespace Chainring.Game.Framework.Vehicles;

/// <summary>
/// What a race asks of any racer's vehicle (the player's bicycle, the framework's motorbike and car): whether
/// it may ride, how fast it goes, putting it back on the track, and handing it to its computer driver.
/// </summary>
public interface IRaceVehicle
{
    /// <summary>False holds it on the grid (or stops it after the race): its driver's inputs do not reach the wheels.</summary>
    bool Controllable { get; set; }
    /// <summary>Ground speed, km/h.</summary>
    float SpeedKmh { get; }
    /// <summary>Stands the vehicle at a pose, at rest, ready to ride on.</summary>
    void RespawnAt(Vector3 position, Quaternion rotation);
    /// <summary>Hands the vehicle to its computer driver (true) or back to its player (false).</summary>
    void SetComputerControl(bool computer);
}

/// <summary>The hand-over every vehicle does the same way: through the computer driver on its own node.</summary>
public static class ComputerControl
{
    public static void Set(Component vehicle, bool computer)
    {
        var driver = vehicle.GetComponent<IComputerDriver>();
        if (driver == null)
        {
            // nobody to ride it: taking it from the player only lets it roll
            if (computer && vehicle is IRaceVehicle v) v.Controllable = false;
            return;
        }
        if (computer) driver.TakeControl();
        else driver.ReleaseControl();
    }
}

/// <summary>Moving a vehicle to a pose.</summary>
public static class VehiclePose
{
    /// <summary>Through the body when it simulates (a node moved during a physics step would be put back by the step).</summary>
    public static void Place(Node node, RigidBody? body, Vector3 position, Quaternion rotation)
    {
        // off any lift it was riding: a respawned vehicle is not carried on with the platform
        node.GetComponent<IRidesAlong>()?.Detach();
        if (body != null && body.Simulated) { body.Rotation = rotation; body.Position = position; }
        else node.SetPositionAndRotation(position, rotation);
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>A vehicle's hold on a moving platform it rides with; a placed vehicle lets go of it.</summary>
public interface IRidesAlong
{
    void Detach();
}
