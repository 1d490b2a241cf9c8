/*
 * Builds a track into a scene and stands one fixed camera in front of it. The track is laid first,
 * because each viewpoint is worked out from the finished track's line, circuit or bounds; the
 * camera node is then posed once and nothing here moves it again. The caller gets the built track
 * back, while the camera stays in the scene.
 */
using System.Numerics;
using Chainring.content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;

namespace Chainring.content.tracks;

/// <summary>A track on its own with a fixed camera: for looking at the place while it is being made.</summary>
public static class TrackPreview
{
    public enum View { Grid, Hairpin, Overview }

    public static BuiltTrack Build(Scene scene, TrackDefinition def, View view)
    {
        var track = TrackBuilder.Build(scene, def);
        var cam = scene.CreateNode("Preview Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        switch (view)
        {
            case View.Grid:
            {
                // Rider's eye behind the last grid slot, looking down the straight through the arch.
                var s = track.Line.MakeSection(-38f);
                cam.Position = s.Center + s.Up * 2.2f;
                cam.Rotation = Rot.LookRotation(track.Line.MakeSection(-10f).Center + Vector3.UnitY * 1.5f - cam.Position);
                break;
            }
            case View.Hairpin:
            {
                var z = track.Scene().FindAll<Chainring.Game.framework.progress.BrakeZone>();
                var at = z.Count > 0 ? z[0].Node.Position : track.Line.Sections[0].Center;
                // The zone's position is turned into a course distance d, so both camera points
                // follow the road: d = 200 puts the eye at 145, looking at 235.
                var d = track.Circuit.GetNearestDistance(at);
                var s = track.Line.MakeSection(d - 55f);
                cam.Position = s.Center + s.Up * 3f;
                cam.Rotation = Rot.LookRotation(track.Line.MakeSection(d + 35f).Center - cam.Position);
                break;
            }
            default:
            {
                var (min, max) = track.Bounds;
                var mid = (min + max) * 0.5f;
                // Bounds from (0, 0, 0) to (400, 20, 300) give an eye at (-60, 120, -80), aimed at
                // (200, 10, 150).
                cam.Position = new Vector3(min.X - 60f, 120f, min.Z - 80f);
                cam.Rotation = Rot.LookRotation(mid - cam.Position);
                camera.Far = 2000f;
                break;
            }
        }
        return track;
    }

    private static Scene Scene(this BuiltTrack t) => t.Root.Scene;
}
