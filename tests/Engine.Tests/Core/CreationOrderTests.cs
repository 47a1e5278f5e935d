using Engine.Core;
using Engine.Loop;
using Engine.Serialization;

namespace Engine.Tests.Core;

/// <summary>
/// When a scene copy comes to life, each behaviour gets its Awake and OnEnable before the next behaviour
/// in the tree (parents before children, earlier siblings first), and Start only later. So a machine that
/// listens from OnEnable hears what a later pile puts in place in its Awake; one that listens from Start does not.
/// </summary>
public sealed class CreationOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class RestoringPile : Behaviour
    {
        public event Action<int>? Added;

        protected internal override void Awake()
        {
            Added?.Invoke(1);
            Added?.Invoke(2);
        }
    }

    public sealed class EarlyListener : Behaviour
    {
        public RestoringPile? Pile;

        public List<int> Heard { get; } = [];

        protected internal override void OnEnable() => Pile!.Added += Heard.Add;
    }

    public sealed class LateListener : Behaviour
    {
        public RestoringPile? Pile;

        public List<int> Heard { get; } = [];

        protected internal override void Start() => Pile!.Added += Heard.Add;
    }

    private const string Scene = """
        { "objects": [ { "name": "Machine", "components": [
            { "type": "EarlyListener", "fields": { "Pile": { "ref": 2 } } },
            { "type": "LateListener", "fields": { "Pile": { "ref": 2 } } } ],
          "children": [ { "name": "Pile", "components": [ { "type": "RestoringPile", "id": 2 } ] } ] } ] }
        """;

    [Fact]
    public void A_listener_that_joins_on_enable_hears_a_later_pile_restore_and_one_that_joins_on_start_does_not()
    {
        var machine = EngineObject.Instantiate(SceneFile.Parse(Scene, "order")![0]);
        _host.Frame();

        Assert.Equal([1, 2], machine.GetComponent<EarlyListener>()!.Heard);
        Assert.Empty(machine.GetComponent<LateListener>()!.Heard);
    }
}
