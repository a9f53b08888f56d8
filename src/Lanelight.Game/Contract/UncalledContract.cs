using Lanelight.Engine;
using Lanelight.Game.Effects;
using Lanelight.Game.Level;
using Lanelight.Game.Track;
using Lanelight.Game.UI;

namespace Lanelight.Game;

/// <summary>
/// Members the game's contract names that nothing in this game calls: the hooks a level editor calls on a circuit's
/// data, the switches of the level container that editor uses, the platform questions only phone and web builds ask,
/// and a helper for copying themes. They live here, each on the type the contract puts it on, with the behaviour the
/// contract gives it, so the classes that do the work hold only what the game uses.
/// </summary>
public static class UncalledContract
{
    // ---- a level editor's hooks on a circuit's data ----------------------------------------------------------

    extension(CircuitData data)
    {
        /// <summary>The path's display settings changed: the vertex path is stale.</summary>
        public void VertexPathSettingsChanged() => data.CircuitPathEdited();

        /// <summary>An undo changed the path: the vertex path is stale.</summary>
        public void PathModifiedByUndo() => data.CircuitPathEdited();

        /// <summary>The circuit was moved: its listeners hear of it, the vertex path stays.</summary>
        public void PathTransformed() => data.RaisePathModified();

        public void ResetCircuitPath(System.Numerics.Vector3 centre, bool defaultIs2D) => data.CreateCircuitPath(centre, defaultIs2D);

        public void resetLevelPartState()
        {
            data.isLevelPartStart = false;
            data.isLevelPartEnd = false;
        }
    }

    // ---- a level editor's switches on the open part ----------------------------------------------------------

    extension(DynamicLevelLoader loader)
    {
        /// <summary>Every direct child of "Level" on; without a "Level" container, a warning and nothing else.</summary>
        public void EnableLevelObjects()
        {
            var level = loader.GetLevelContainer();
            if (level == null)
            {
                Log.Warning("There is no level container. Press c to add a circuit.");
                return;
            }
            SetChildrenActive(level, true);
        }

        /// <summary>Every direct child of "Level" off.</summary>
        public void DisableLevelObjects()
        {
            var level = loader.GetLevelContainer();
            if (level != null) SetChildrenActive(level, false);
        }
    }

    private static void SetChildrenActive(GameObject level, bool active)
    {
        var children = level.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.SetActive(active);
    }

    // ---- questions only other platforms ask ------------------------------------------------------------------

    extension(DeviceInfo)
    {
        /// <summary>The game runs inside an editor (the authoring tool is a program of its own, so the game never does).</summary>
        public static bool IsEditor() => DeviceInfo.Current == DevicePlatform.Editor;

        public static bool IsMobileOrEditor() => DeviceInfo.IsMobile() || DeviceInfo.IsEditor();

        public static bool IsWeb() => DeviceInfo.Current == DevicePlatform.Web;

        /// <summary>Never: no build of this game runs in a phone's browser.</summary>
        public static bool IsWebMobile() => false;

        /// <summary>
        /// Whether the social app's package (<see cref="DeviceInfo.FacebookPackageName"/>) is installed. Only a phone
        /// build has a package manager to ask, and this game ships none, so the answer is false everywhere.
        /// </summary>
        public static bool checkIfFbAppIsPresentOnAndroid() => false;
    }

    // ---- themes ----------------------------------------------------------------------------------------------

    extension(PostProcessingModifier)
    {
        public static PostProcessingProfile cloneProfile(PostProcessingProfile profile) => profile.DeepClone();
    }
}
