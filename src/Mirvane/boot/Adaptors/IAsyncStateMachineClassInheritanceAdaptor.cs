using System.Runtime.CompilerServices;
using Corrin.Interop;
using Corrin.Runtime;

/// <summary>
/// Lets interpreted async state machines reach the host's async builders. The interpreter hands its instances
/// to builders itself (every interpreted instance is a state machine to the host); this adaptor serves host code
/// that asks for an adaptor explicitly.
/// </summary>
public sealed class IAsyncStateMachineClassInheritanceAdaptor : CrossBindingAdaptor
{
    /// <inheritdoc/>
    public override Type BaseCLRType => typeof(IAsyncStateMachine);

    /// <inheritdoc/>
    public override Type AdaptorType => typeof(IAsyncStateMachineAdaptor);

    /// <inheritdoc/>
    public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new IAsyncStateMachineAdaptor(domain, instance);

    /// <summary>Forwards "MoveNext" and "SetStateMachine" to the interpreted state machine.</summary>
    public sealed class IAsyncStateMachineAdaptor : IAsyncStateMachine, ICrossBindingAdaptorInstance
    {
        private readonly CorrinObject instance;
        private readonly Domain appdomain;
        private readonly CrossBindingMethod _mMoveNext = new("MoveNext", 0);
        private readonly CrossBindingMethod _mSetStateMachine = new("SetStateMachine", 1);

        /// <summary>A state machine over <paramref name="instance"/> of <paramref name="domain"/>.</summary>
        public IAsyncStateMachineAdaptor(Domain domain, CorrinObject instance)
        {
            appdomain = domain;
            this.instance = instance;
            _mMoveNext.Method(instance);
            _mSetStateMachine.Method(instance);
        }

        /// <inheritdoc/>
        public CorrinObject ILInstance => instance;

        /// <summary>The domain the state machine runs in.</summary>
        public Domain AppDomain => appdomain;

        /// <inheritdoc/>
        public void MoveNext()
        {
            if (!_mMoveNext.ShouldCallBase(instance)) _mMoveNext.Invoke(instance);
        }

        /// <inheritdoc/>
        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            if (!_mSetStateMachine.ShouldCallBase(instance)) _mSetStateMachine.Invoke(instance, stateMachine);
        }
    }
}
