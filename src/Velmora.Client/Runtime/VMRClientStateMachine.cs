/*
 * Steps a client link through waiting, an optional linkage lookup, linking, linked and playing,
 * with one state object current at a time. The public methods pass outside events to that object,
 * which acts on them or ignores them, so an event out of turn does no harm to the sequence. Update
 * supplies the elapsed time: the waiting state counts down to the next request, the linked state
 * to the play request. The state objects are created once and share the owner's focus flag and
 * context. Their timers and unlink marks therefore outlive a visit and must be set again when a
 * state is entered.
 */
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Decides when the client asks for a link or a linkage, when it asks the linked server to
/// play, when it stops playing and how long it waits before trying again. All requests leave
/// through <see cref="Context"/>; every outside event arrives as a trigger, on the main thread
/// (checked in debug builds).
/// </summary>
public class VMRClientStateMachine
{
    /// <summary>Message of the failure raised for an address that does not follow the address rule.</summary>
    internal const string InvalidAddressMessage = "velmora-invalid-address";

    /// <summary>What the machine needs from its owner (the client facade).</summary>
    public interface Context
    {
        VMRPlatform platform { get; }
        string address { get; }
        bool autoPlay { get; }
        bool userPresent { get; }
        float EvalNextLinkageRequestDelay(VMRLinkageRequestCase reqcase);
        void RequestGetLinkage(string ipaddr, int port);
        void RequestLink(string ipaddr, int port);
        void RequestPlay();
        void RequestStop();
    }

    private readonly Context _context;
    /// <summary>
    /// One object per state, reused for the life of the machine. A transition only swaps the
    /// reference below, so whatever a state object stored on its last visit is still there on the
    /// next.
    /// </summary>
    private readonly StateIdle _stateIdle;
    private readonly StateWaitingForNextLinkageRequest _stateWaitingForNextLinkageRequest;
    private readonly StateRequestingLinkage _stateRequestingLinkage;
    private readonly StateLinking _stateLinking;
    private readonly StateLinked _stateLinked;
    private readonly StateRequestingPlay _stateRequestingPlay;
    private readonly StatePlaying _statePlaying;
    private readonly StateError _stateError;
    private State _state;

    public VMRClientStateMachine(Context context)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _stateIdle = new StateIdle(this);
        _stateWaitingForNextLinkageRequest = new StateWaitingForNextLinkageRequest(this);
        _stateRequestingLinkage = new StateRequestingLinkage(this);
        _stateLinking = new StateLinking(this);
        _stateLinked = new StateLinked(this);
        _stateRequestingPlay = new StateRequestingPlay(this);
        _statePlaying = new StatePlaying(this);
        _stateError = new StateError(this);
        _state = _stateIdle;
    }

    /// <summary>Whether play may run; written by the facade every frame and on pause.</summary>
    public bool appFocused { get; private set; } = true;

    public VMRClientState state => _state.type;

    /// <summary>The message of the failure that moved the machine to <see cref="VMRClientState.Error"/>.</summary>
    internal string? error => _stateError.error;

    /// <summary>Seconds left before the next request while waiting (for diagnostics and tests).</summary>
    internal float remainingToRequest => _stateWaitingForNextLinkageRequest.remainingToRequest;

    /// <summary>
    /// Only the idle state acts on this. In any other state the call is ignored, so repeating it
    /// does not restart a running countdown.
    /// </summary>
    public void StartLinking(float delay)
    {
        MainThread.Assert();
        _state.TriggerStartLinking(delay);
    }

    /// <summary>
    /// Takes effect while waiting or while a linkage lookup is pending. From linking onward it does
    /// nothing; there the link ends through TriggerUnlinked.
    /// </summary>
    public void StopLinking()
    {
        MainThread.Assert();
        _state.TriggerStopLinking();
    }

    /// <summary>
    /// Accepted only while a linkage lookup is pending, so an answer that arrives after StopLinking
    /// finds the idle state and is dropped.
    /// </summary>
    public void ConnectLinkage(string ipaddr, int port)
    {
        MainThread.Assert();
        _state.TriggerConnectLinkage(ipaddr, port);
    }

    public void TriggerLinked()
    {
        MainThread.Assert();
        _state.TriggerLinked();
    }

    public void TriggerPlayResponded()
    {
        MainThread.Assert();
        _state.TriggerPlayResponded();
    }

    /// <summary>
    /// Marks the current state object and changes no state. The mark counts when TriggerUnlinked
    /// reaches the same object, where it selects the longer delay.
    /// </summary>
    public void TriggerUnlinkByUser()
    {
        MainThread.Assert();
        _state.TriggerUnlinkByUser();
    }

    public void TriggerUnlinked()
    {
        MainThread.Assert();
        _state.TriggerUnlinked();
    }

    /// <summary>
    /// The focus flag is written before the state runs, so the linked and playing states decide on
    /// this frame's value.
    /// </summary>
    public void Update(bool appFocused, float deltaTime)
    {
        MainThread.Assert();
        this.appFocused = appFocused;
        _state.Update(deltaTime);
    }

    /// <summary>
    /// Changes the flag alone and sends no request. Update writes the flag again from its own
    /// argument before the current state reads it.
    /// </summary>
    public void OnApplicationPause(bool pauseStatus) => appFocused = !pauseStatus;

    private void transitTo(State to) => _state = to;

    /// <summary>Base of every state. Only a transition replaces the current state; states have no enter or exit actions.</summary>
    public abstract class State
    {
        protected State(VMRClientStateMachine owner)
        {
            this.owner = owner;
        }

        protected VMRClientStateMachine owner { get; }
        protected Context context => owner._context;

        /// <summary>Set when the user asks to unlink while this state object is current.</summary>
        protected bool _unlinkRequestedByUser;

        public abstract VMRClientState type { get; }

        /// <summary>
        /// Empty defaults make a state ignore each event it does not override.
        /// </summary>
        public virtual void TriggerStartLinking(float delay) { }
        public virtual void TriggerStopLinking() { }
        public virtual void TriggerConnectLinkage(string ipaddr, int port) { }
        public virtual void TriggerLinked() { }
        public virtual void TriggerPlayResponded() { }
        public virtual void TriggerUnlinkByUser() => _unlinkRequestedByUser = true;

        /// <summary>The common unlink handling: wait for the next request (auto-play) or go idle.</summary>
        public virtual void TriggerUnlinked()
        {
            // Without auto-play nothing is scheduled, and linking begins again only through
            // StartLinking.
            if (context.autoPlay)
            {
                var waiting = owner._stateWaitingForNextLinkageRequest;
                owner.transitTo(waiting);
                // With the facade's delays, a user's unlink waits 3 seconds and a lost link
                // between 1 and 1.5 seconds, depending on the random value.
                waiting.remainingToRequest = context.EvalNextLinkageRequestDelay(
                    _unlinkRequestedByUser ? VMRLinkageRequestCase.UnlinkedByUser : VMRLinkageRequestCase.Default);
            }
            else
            {
                owner.transitTo(owner._stateIdle);
            }
            // The object will be used again, so a mark left here would give a later, unrelated
            // disconnect the user's delay.
            _unlinkRequestedByUser = false;
        }

        public virtual void Update(float deltaTime) { }

        /// <summary>No state overrides it and the machine never calls it.</summary>
        public virtual void OnApplicationPause(bool pauseStatus) { }

        protected void transitTo(State to) => owner.transitTo(to);

        protected void RequestLink()
        {
            var (host, port) = parseAddress(context.address);
            RequestLink(host, port);
        }

        protected void RequestLink(string ipaddr, int port) => context.RequestLink(ipaddr, port);

        protected void RequestGetLinkage()
        {
            var (host, port) = parseAddress(context.address);
            context.RequestGetLinkage(host, port);
        }

        /// <summary>
        /// Turns the address rule's false result into an exception whose message is the mark that
        /// the waiting state filters on. "host:8554" yields ("host", 8554), while "host" alone
        /// throws.
        /// </summary>
        private static (string host, int port) parseAddress(string address)
        {
            if (!VMRClient.TryParseAddress(address, out var host, out var port) || host is null)
                throw new FormatException(InvalidAddressMessage);
            return (host, port);
        }
    }

    public sealed class StateIdle : State
    {
        internal StateIdle(VMRClientStateMachine owner) : base(owner) { }

        public override VMRClientState type => VMRClientState.Idle;

        public override void TriggerStartLinking(float delay)
        {
            var waiting = owner._stateWaitingForNextLinkageRequest;
            // A delay of 2 is kept as 2; zero or a negative value takes the context's
            // first-request delay, 0.75 seconds in the facade.
            waiting.remainingToRequest = delay > 0 ? delay : context.EvalNextLinkageRequestDelay(VMRLinkageRequestCase.FirstRequest);
            transitTo(waiting);
        }

        // A link that ends while idle changes nothing.
        public override void TriggerUnlinked() { }
    }

    public sealed class StateWaitingForNextLinkageRequest : State
    {
        public const float DelayToRequestWhenUserAbsent = 5.5f;

        internal StateWaitingForNextLinkageRequest(VMRClientStateMachine owner) : base(owner) { }

        public float remainingToRequest { get; internal set; }

        public override VMRClientState type => VMRClientState.WaitingForNextLinkageRequest;

        public override void TriggerStopLinking() => transitTo(owner._stateIdle);

        public override void Update(float deltaTime)
        {
            if (!context.userPresent)
            {
                // Written again on every update without a user, so the full 5.5 seconds start when
                // the user returns, whatever was left before.
                remainingToRequest = DelayToRequestWhenUserAbsent;
                return;
            }

            // From 0.75 with steps of 0.25, the third update reaches 0 and sends the request.
            remainingToRequest -= deltaTime;
            if (remainingToRequest > 0)
                return;

            // Each request comes before its transition, so one that throws leaves the machine
            // waiting and the handlers below choose what follows.
            try
            {
                switch (context.platform)
                {
                    case VMRPlatform.Velmora:
                        RequestLink();
                        transitTo(owner._stateLinking);
                        break;
                    case VMRPlatform.Enterprise:
                        RequestGetLinkage();
                        transitTo(owner._stateRequestingLinkage);
                        break;
                    default:
                        // Unknown platform: stay and evaluate again next update.
                        break;
                }
            }
            catch (Exception e) when (e.Message == InvalidAddressMessage)
            {
                // A malformed address is not fatal: the context's address is read again at the
                // next attempt a second later, so a corrected one is picked up without a restart.
                remainingToRequest = 1.0f;
            }
            catch (Exception e)
            {
                // Other failures, including those thrown by the context's own callbacks, end the
                // attempts and keep their text for diagnostics.
                owner._stateError.error = e.Message;
                transitTo(owner._stateError);
            }
        }
    }

    public sealed class StateRequestingLinkage : State
    {
        internal StateRequestingLinkage(VMRClientStateMachine owner) : base(owner) { }

        public override VMRClientState type => VMRClientState.RequestingLinkage;

        public override void TriggerStopLinking() => transitTo(owner._stateIdle);

        public override void TriggerConnectLinkage(string ipaddr, int port)
        {
            // If this throws, the state is still the lookup state and the exception goes to the
            // caller. The facade's lookup catches it and reports an unlink, which leads to waiting
            // or idle.
            RequestLink(ipaddr, port);
            transitTo(owner._stateLinking);
        }
    }

    public sealed class StateLinking : State
    {
        internal StateLinking(VMRClientStateMachine owner) : base(owner) { }

        public override VMRClientState type => VMRClientState.Linking;

        public override void TriggerLinked()
        {
            // The timer still holds the used-up value of an earlier link, and at zero or below the
            // linked state would never ask to play.
            owner._stateLinked._remainingToPlay = 0.1f;
            transitTo(owner._stateLinked);
        }
    }

    public sealed class StateLinked : State
    {
        internal float _remainingToPlay;

        internal StateLinked(VMRClientStateMachine owner) : base(owner) { }

        public override VMRClientState type => VMRClientState.Linked;

        public void SetTimer() => _remainingToPlay = 0.1f;

        public override void Update(float deltaTime)
        {
            // Time without focus does not count, so the countdown resumes where it stopped.
            if (!owner.appFocused || _remainingToPlay <= 0)
                return;

            // With frames of 0.016 seconds, 0.096 has passed after six updates and the seventh
            // sends the play request.
            _remainingToPlay -= deltaTime;
            if (_remainingToPlay > 0)
                return;

            // The transition comes first so that a response raised during the request already
            // finds the state that accepts it.
            transitTo(owner._stateRequestingPlay);
            context.RequestPlay();
        }
    }

    /// <summary>
    /// Does not watch focus: if it is lost before the response, the playing state sends the stop on
    /// its first update.
    /// </summary>
    public sealed class StateRequestingPlay : State
    {
        internal StateRequestingPlay(VMRClientStateMachine owner) : base(owner) { }

        public override VMRClientState type => VMRClientState.RequestingPlay;

        public override void TriggerPlayResponded() => transitTo(owner._statePlaying);
    }

    public sealed class StatePlaying : State
    {
        internal StatePlaying(VMRClientStateMachine owner) : base(owner) { }

        public override VMRClientState type => VMRClientState.Playing;

        public override void Update(float deltaTime)
        {
            if (owner.appFocused)
                return;

            // The user is away: stop playing but keep the link, and play again once focused.
            context.RequestStop();
            transitTo(owner._stateLinked);
            // Rearms the countdown so that play is requested again 0.1 seconds after focus
            // returns. The stop's response is not awaited.
            owner._stateLinked._remainingToPlay = 0.1f;
        }
    }

    /// <summary>
    /// Overrides no trigger, so StartLinking is ignored here. The inherited TriggerUnlinked is the
    /// way out, to waiting with auto-play and to idle without it; the stored text remains
    /// afterwards.
    /// </summary>
    public sealed class StateError : State
    {
        internal StateError(VMRClientStateMachine owner) : base(owner) { }

        public string? error { get; internal set; }

        public override VMRClientState type => VMRClientState.Error;
    }
}
