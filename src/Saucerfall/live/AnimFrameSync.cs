using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Keeps a crowd of baked-mesh animators showing only a handful of different frames: animators
/// are grouped by the material they are drawn with, each group is cut into runs of consecutive
/// animators, and every animator of a run copies the frame of the run's first one. The more
/// materials there are, the fewer runs per group, so the whole scene shows at most about
/// <see cref="MaxDiffMatCount"/> frames per material.
/// </summary>
public sealed class AnimFrameSync : IMeshFrameSync
{
    public const int MaxDiffMatCount = 5;

    private readonly Dictionary<string, List<MeshAnimator>> _mapMat = new(StringComparer.Ordinal);
    private readonly Dictionary<MeshAnimator, List<MeshAnimator>> _mapAnim = new();
    private readonly List<int> _indexBases = new(200);

    /// <summary>Makes every mesh animation manager created from now on own one of these.</summary>
    public static void Install() => MeshAnimationManager.FrameSyncFactory = static () => new AnimFrameSync();

    public void AddAnimator(Component animator)
    {
        if (animator is not MeshAnimator meshAnimator) return;
        var renderer = meshAnimator.SceneObject.GetComponent<Renderer>();
        if (renderer is null) return;
        var key = renderer.SharedMaterial?.Name ?? string.Empty;
        if (!_mapMat.TryGetValue(key, out var group))
        {
            group = new List<MeshAnimator>();
            _mapMat.Add(key, group);
        }
        group.Add(meshAnimator);
        _mapAnim[meshAnimator] = group;
    }

    public void RemoveAnimator(Component animator)
    {
        // The entry of the animator itself stays; adding it again replaces it.
        if (animator is MeshAnimator meshAnimator && _mapAnim.TryGetValue(meshAnimator, out var group))
            group.Remove(meshAnimator);
    }

    public void SyncFrame(float time)
    {
        var groups = _mapMat.Count;
        var runs = Math.Max(MaxDiffMatCount + 1 - groups, 1);
        foreach (var pair in _mapMat)
        {
            _indexBases.Clear();
            var group = pair.Value;
            var n = group.Count;
            if (n == 0) continue;
            var step = (n + runs - 1) / runs;
            var nextLeader = 0;
            for (var i = 0; i < n; i++)
            {
                var animator = group[i];
                if (i == nextLeader)
                {
                    _indexBases.Add(i);
                    animator.AdvanceTo(time);
                    nextLeader += step;
                }
                else
                {
                    animator.CopyFrameFrom(group[_indexBases[^1]]);
                    animator.AdvanceTo(time);
                }
            }
        }
    }

    public void CleanUp()
    {
        _mapMat.Clear();
        _mapAnim.Clear();
        _indexBases.Clear();
    }
}
