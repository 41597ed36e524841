/*
 * Measures managed allocation while a tractor with a trolley and chase camera turns through a
 * field of trigger boxes. Setup and warm-up run first; then five seconds must allocate nothing on
 * the test's thread.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Vehicles;

namespace Furrow.Vehicles.Tests;

public class AllocationTests
{
    [Fact]
    public void Driving_through_a_crop_field_allocates_nothing_per_frame()
    {
        var world = new TestWorld();
        var tractor = world.Add(VehiclePresets.Tractor());
        world.Add(VehiclePresets.Trolley(tractor));
        world.Add(new GameObject("chasecam")).AddComponent<ChaseCamera>();
        var field = world.Add(new GameObject("field"));
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
            {
                var crop = new GameObject("crop", "wheatcutting");
                // Twenty by twenty crops, 1.5 apart: x runs from -15 to 13.5 and z from 3 to 31.5.
                crop.Transform.LocalPosition = new Vector3(-15 + x * 1.5f, 0.5f, 3 + z * 1.5f);
                var box = crop.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                field.AddChild(crop);
            }
        var heard = tractor.AddComponent<TriggerRecorder>();
        world.Start();
        world.Input.SetKey(Key.W, true);
        world.Input.SetKey(Key.D, true);
        // Reserves room up front, or the recorder's own list growth would count as a game
        // allocation.
        heard.Entered.Capacity = 10000;
        // The first laps fill the simulation's contact pools (tractor and trolley touch in the tight turn).
        world.Run(6);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero would mean little if no crop had been touched.
        Assert.NotEmpty(heard.Entered);
        Assert.Equal(0, allocated);
    }
}
