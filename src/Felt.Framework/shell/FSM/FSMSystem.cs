/*
 * Runs named states one at a time, with a flow controller choosing each successor. States are
 * registered with AddState, Start enters the first, and every PerformTransition asks the
 * controller for the next name and enters that state. End reports completion, then destroys the
 * states and releases the references the machine needs to move on.
 */
namespace Framework.FSM;

/// <summary>A named state of an <see cref="FSMSystem"/>.</summary>
public class FSMState
{
    protected string _stateName;
    /// <summary>
    /// Only stored for whoever asks; PerformTransition takes the next name from the flow controller
    /// instead.
    /// </summary>
    protected string _nextStateName = string.Empty;
    protected FSMSystem? fsmSystem;

    public FSMState(string stateName) => _stateName = stateName;

    public string stateName
    {
        get => _stateName;
        // The machine files a state under the name it had in AddState, so renaming it afterwards
        // does not change the key it is found by.
        set => _stateName = value;
    }

    public virtual void InitFSMSystem(FSMSystem fsmSystemPar) => fsmSystem = fsmSystemPar;
    public virtual void EnterState() => DDebug.Log("EnterState : " + _stateName);
    public virtual void ExitState() => DDebug.Log("ExitState : " + _stateName);

    public virtual void Destroy()
    {
        DDebug.Log("Destroy : " + _stateName);
        fsmSystem = null;
    }

    public string GetNextStateName() => _nextStateName;
    public void SetNextStateName(string nextStateName) => _nextStateName = nextStateName;
}

/// <summary>Decides which state follows another.</summary>
public class FSMStateFlowController
{
    /// <summary>
    /// The empty default makes PerformTransition stay where it is, so a subclass must override this
    /// for the machine to advance.
    /// </summary>
    public virtual string GetTransitionStateName(FSMState fsmState) => string.Empty;
}

/// <summary>A finite-state machine driven by a flow controller.</summary>
public class FSMSystem
{
    private Dictionary<string, FSMState>? _states = [];
    private FSMStateFlowController? _flowController;
    private Action<FSMSystem>? _onFSMComplete;
    private FSMState? _curState;

    public FSMSystem(FSMStateFlowController flowController) => _flowController = flowController;

    public Action<FSMSystem>? onFSMComplete
    {
        get => _onFSMComplete;
        set => _onFSMComplete = value;
    }

    public void AddState(FSMState fsmState)
    {
        ArgumentNullException.ThrowIfNull(fsmState);
        _states ??= [];
        // The first state registered under a name stays; a later one is dropped without being
        // given this system.
        if (_states.ContainsKey(fsmState.stateName))
        {
            DDebug.Log("AddState: " + fsmState.stateName + " has already been added");
            return;
        }
        // The state gets its machine before it can be looked up, so fsmSystem is already set when
        // EnterState runs.
        fsmState.InitFSMSystem(this);
        _states.Add(fsmState.stateName, fsmState);
    }

    public void Start(string stateName)
    {
        DDebug.Log("Start : " + stateName);
        // An unknown name leaves the current state unchanged and enters nothing.
        if (_states is null || !_states.TryGetValue(stateName, out var state)) return;
        _curState = state;
        state.EnterState();
    }

    /// <summary>Enters the state the flow controller names next; the state left is not told.</summary>
    public virtual void PerformTransition()
    {
        if (_curState is null || _flowController is null || _states is null) return;
        var next = _flowController.GetTransitionStateName(_curState);
        if (string.IsNullOrEmpty(next) || !_states.TryGetValue(next, out var state)) return;
        // Set before EnterState, so a state that calls PerformTransition while being entered moves
        // on from itself and not from its predecessor.
        _curState = state;
        state.EnterState();
    }

    public void End()
    {
        // The callback runs first, while the states are still registered and not yet destroyed, so
        // it can still inspect them.
        _onFSMComplete?.Invoke(this);
        DDebug.Log("FSMSystem : Destroy");
        if (_states != null)
        {
            foreach (var s in _states.Values) s.Destroy();
            _states.Clear();
        }
        // Without a controller, PerformTransition does nothing from here on, even if AddState
        // builds a new dictionary.
        _flowController = null;
        _onFSMComplete = null;
        _states = null;
    }

    protected Dictionary<string, FSMState>? GetStates() => _states;
    protected FSMStateFlowController? GetFSMStateFlowController() => _flowController;
    protected FSMState? GetCurFSMState() => _curState;
    protected void SetCurFSMState(FSMState state) => _curState = state;
}
