using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;

namespace Brimlo.Services.Messages;

public static partial class KelmorMessages
{
    /// <summary>
    /// An action a message, notification, popup or banner names: a type bound to a handler when the action is
    /// made, and the type's data object. Running it calls the handler with activate true, revoking with false;
    /// an action whose type has no handler does nothing.
    /// </summary>
    public sealed partial class Action
    {
        /// <summary>The handler registry: action type to handler (the action, activate).</summary>
        public static Dictionary<string, Action<Action, bool>>? delegateLookup;

        public Action<Action, bool>? actionDelegate;
        public JsonObject? data;

        /// <summary>The type this action was made with; the last entry of its object.</summary>
        public string? type { get; private set; }

        /// <summary>An action from an action object: its last entry gives the type and the data.</summary>
        public Action(JsonObject map)
        {
            ArgumentNullException.ThrowIfNull(map);
            EnsureDelegatesInit();
            foreach (var (key, value) in map) Init(key, value as JsonObject);
        }

        public Action(string type, JsonObject? map)
        {
            EnsureDelegatesInit();
            Init(type, map);
        }

        private static void EnsureDelegatesInit() => delegateLookup ??= new Dictionary<string, Action<Action, bool>>(StringComparer.Ordinal);

        /// <summary>Sets the data and the handler registered for the type now (none when there is none).</summary>
        public void Init(string actionType, JsonObject? map)
        {
            type = actionType;
            data = map;
            actionDelegate = delegateLookup!.GetValueOrDefault(actionType);
        }

        /// <summary>Registers a handler for a type; a type already registered is refused.</summary>
        public static void AddActionDelegate(string actionType, Action<Action, bool> handler)
        {
            ArgumentException.ThrowIfNullOrEmpty(actionType);
            ArgumentNullException.ThrowIfNull(handler);
            EnsureDelegatesInit();
            if (!delegateLookup!.TryAdd(actionType, handler))
                throw new InvalidOperationException($"a handler for the action type \"{actionType}\" is already registered");
        }

        /// <summary>True when a handler is registered for the type.</summary>
        public static bool IsRegistered(string actionType) => delegateLookup?.ContainsKey(actionType) == true;

        /// <summary>One action per entry of the map, in document order.</summary>
        public static Action[] ParseArray(JsonObject map)
        {
            ArgumentNullException.ThrowIfNull(map);
            var actions = new Action[map.Count];
            int i = 0;
            foreach (var (key, value) in map) actions[i++] = new Action(key, value as JsonObject);
            return actions;
        }

        public void Invoke() => Run(true);

        public void Revoke() => Run(false);

        // A handler's failure (bad data from a server) is logged; it never reaches the frame loop.
        private void Run(bool activate)
        {
            if (actionDelegate is null) return;
            try
            {
                actionDelegate(this, activate);
            }
            catch (Exception e)
            {
                Log.Warning($"message action \"{type}\" failed and was skipped: {e.Message}");
            }
        }
    }
}
