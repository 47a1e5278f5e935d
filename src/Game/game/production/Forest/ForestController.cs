using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Engine.Core;
using Engine.Loop;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>
/// The grid of cacao trees: only the front row starts harvestable; a felled tree wakes the one behind it
/// 2 s later, and when the last standing tree falls the whole forest regrows, one tree every 0.2 s.
/// </summary>
public class ForestController : Behaviour
{
    /// <summary>Trees per row (X) and number of rows (Y).</summary>
    [SerializeField]
    private int[] _forestSizes = [3, 2];

    [SerializeField]
    private float _treePerDistanceX = 3f;

    [SerializeField]
    private float _treePerDistanceZ = 3f;

    [SerializeField]
    private List<GameObject> _treeTemplates = [];

    [SerializeField]
    private List<TreeBehaviour> _spawnedTrees = [];

    public int SpawnedTreeCount;

    public int TreesPerRow => _forestSizes.Length > 0 ? Math.Max(1, _forestSizes[0]) : 1;

    public IReadOnlyList<TreeBehaviour> Trees => _spawnedTrees;

    // Trees behind felled ones, woken when the real time comes; stepped after the frame's routines, whose
    // timing this keeps, and dropped when the forest is switched off, as its routines would be.
    private readonly List<(int TreeNo, double DueAt, int Frame)> _wakes = [];

    // Regrowths under way: the next tree to grow, the game time it grows at and the frame of the last step.
    // Stepped like the wakes; a second regrowth asked for while one runs runs beside it, as a routine would.
    private readonly List<(int Next, double DueAt, int Frame)> _regrowths = new(2);

    private const float RegrowSeconds = 0.2f;

    /// <summary>Wakes the tree behind the given one after the real seconds.</summary>
    public void ActivateBehindTreeLater(int currentTree, float seconds)
    {
        if (IsActiveAndEnabled)
        {
            _wakes.Add((currentTree, Time.RealtimeAsDouble + seconds, Time.FrameCount));
            RestFromLateUpdate(false);
        }
    }

    protected override void LateUpdate()
    {
        var frame = Time.FrameCount;
        for (var i = 0; i < _regrowths.Count; i++)
        {
            var (next, dueAt, from) = _regrowths[i];
            if (from >= frame || Time.GameTimeAsDouble + 1e-6 < dueAt)
            {
                continue;
            }

            if (!StepRegrowth(i, next, frame) && i < _regrowths.Count)
            {
                _regrowths.RemoveAt(i);
                i--;
            }
        }

        var now = Time.RealtimeAsDouble;
        for (var i = 0; i < _wakes.Count; i++)
        {
            var (treeNo, dueAt, from) = _wakes[i];
            if (from >= frame || now + 1e-6 < dueAt)
            {
                continue;
            }

            _wakes.RemoveAt(i);
            i--;
            ActivateBehindTree(treeNo);
        }

        // With no regrowth or wake waiting the forest rests from the late pass until the next felling.
        if (_regrowths.Count == 0 && _wakes.Count == 0)
        {
            RestFromLateUpdate(true);
        }
    }

    protected override void OnDisable()
    {
        _wakes.Clear();
        _regrowths.Clear();
    }

    protected override void Awake()
    {
        // A forest whose grid was laid out by hand lists its trees in child order, front row first.
        var laidOut = _spawnedTrees.Count == 0;
        if (laidOut)
        {
            _spawnedTrees = GetComponentsInChildren<TreeBehaviour>(includeInactive: true);
        }

        SpawnedTreeCount = _spawnedTrees.Count;
        for (var i = 0; i < _spawnedTrees.Count; i++)
        {
            _spawnedTrees[i].Initialize(this, i, laidOut ? i < TreesPerRow : _spawnedTrees[i].IsActiveTree);
        }
    }

    /// <summary>Authoring step: lays out the grid from the templates (front row active).</summary>
    public void Setup()
    {
        _spawnedTrees.Clear();
        var x = TreesPerRow;
        var y = _forestSizes.Length > 1 ? Math.Max(1, _forestSizes[1]) : 1;
        for (var i = 0; i < y; i++)
        {
            for (var j = 0; j < x; j++)
            {
                if (_treeTemplates.Count == 0)
                {
                    Log.Error("Content error: the forest " + Name + " has no tree templates.");
                    return;
                }

                var copy = Instantiate(_treeTemplates[ZorvanUtils.ListExtensions.Random.Next(_treeTemplates.Count)], Transform);
                var tree = copy.GetComponent<TreeBehaviour>();
                if (tree is null)
                {
                    Log.Error("Content error: a tree template of " + Name + " has no tree.");
                    Destroy(copy);
                    continue;
                }

                tree.Initialize(this, j + (i * x), i == 0);
                copy.Transform.LocalPosition = new Vector3((j + 1) * _treePerDistanceX, 0f, i * _treePerDistanceZ);
                _spawnedTrees.Add(tree);
            }
        }

        SpawnedTreeCount = _spawnedTrees.Count;
    }

    public void ActivateBehindTree(int currentTree)
    {
        if (SpawnedTreeCount <= 0)
        {
            SpawnAllTrees();
        }
        else if (currentTree < _spawnedTrees.Count - TreesPerRow)
        {
            _spawnedTrees[currentTree + TreesPerRow].ToggleTree(true);
        }
    }

    public void SpawnAllTrees()
    {
        if (SpawnedTreeCount <= 0 && IsActiveAndEnabled)
        {
            _regrowths.Add((0, 0d, Time.FrameCount));
            RestFromLateUpdate(false);
            var at = _regrowths.Count - 1;
            if (!StepRegrowth(at, 0, Time.FrameCount) && at < _regrowths.Count)
            {
                _regrowths.RemoveAt(at);
            }
        }
    }

    /// <summary>
    /// Grows the next tree of regrowth <paramref name="at"/> and waits 0.2 s; after the last tree's wait the
    /// forest counts every tree again and the front row wakes. False once the regrowth is over.
    /// </summary>
    private bool StepRegrowth(int at, int next, int frame)
    {
        if (next < _spawnedTrees.Count)
        {
            _spawnedTrees[next].SpawnTree();

            // What the tree's listeners did may have switched the forest off, which ends every regrowth.
            if (at >= _regrowths.Count)
            {
                return false;
            }

            _regrowths[at] = (next + 1, Time.GameTimeAsDouble + RegrowSeconds, frame);
            return true;
        }

        SpawnedTreeCount = _spawnedTrees.Count;
        for (var i = 0; i < TreesPerRow && i < _spawnedTrees.Count; i++)
        {
            _spawnedTrees[i].ToggleTree(true);
        }

        return false;
    }

    public void ToggleFrontTrees(bool status)
    {
        for (var i = 0; i < TreesPerRow && i < _spawnedTrees.Count; i++)
        {
            _spawnedTrees[i].ToggleTreeInTutorial(status);
        }
    }

    public TreeBehaviour? GetHarvestableTree(Vector3 position)
    {
        TreeBehaviour? best = null;
        var bestDistance = float.MaxValue;
        foreach (var tree in _spawnedTrees)
        {
            if (!tree.IsActiveTree || tree.IsTiedWithRope || tree.IsCutTree)
            {
                continue;
            }

            var d = Vector3.Distance(position, tree.Transform.Position);
            if (d < bestDistance)
            {
                best = tree;
                bestDistance = d;
            }
        }

        return best;
    }

    public TreeBehaviour? GetTreeBehaviour(int treeNo) => treeNo >= 0 && treeNo < _spawnedTrees.Count ? _spawnedTrees[treeNo] : null;

    public CacaoTreeBehaviour? GetTreeForGroupWorkers()
    {
        foreach (var tree in _spawnedTrees)
        {
            if (!tree.IsActiveTree || tree.IsTiedWithRope)
            {
                continue;
            }

            if (tree is CacaoTreeBehaviour cacao)
            {
                cacao.SpawnCacaoSeeds();
                cacao.ToggleTree(false);
                return cacao;
            }

            return null;
        }

        return null;
    }
}
