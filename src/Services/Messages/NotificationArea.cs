using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Notification = Brimlo.Services.Messages.KelmorMessages.Notification;

namespace Brimlo.Services.Messages;

/// <summary>
/// A column of notification banners (the <see cref="NotificationStub"/>s below the child "Root") presenting the
/// message store's notifications, highest priority first. A new notification that finds no free banner displaces
/// the shown one of lowest priority below its own (that notification stays stored and returns at a later
/// refill); a banner that leaves frees its slot, the banners below move up, and after <see cref="refillDelay"/>
/// seconds of game time the next notifications move in. While banners are shown and the player has not touched
/// one, the area's animator plays its tap hint ("ShowHint") every 7 seconds of real time.
/// </summary>
public sealed class NotificationArea : Component
{
    public const string HintTrigger = "ShowHint";
    public const float HintSeconds = 7f;

    public NotificationStub[] notifications = [];
    public List<NotificationStub> stubsShown = [];
    public Animator? tapHint;
    public bool userInteracted;
    public bool bCheckNotifications;
    public float refillDelay = 0.15f;
    public float refillTime;
    public float timeSinceNotificationAppeared;

    private bool subscribed;

    protected override void OnCreate()
    {
        notifications = Transform.Find("Root")?.SceneObject.GetComponentsInChildren<NotificationStub>(includeInactive: true) ?? [];
        stubsShown = new List<NotificationStub>(notifications.Length);
        tapHint = GetComponent<Animator>();
    }

    protected override void OnEnable()
    {
        CheckNotifications();
        if (subscribed) return;
        KelmorMessages.notificationAdded += OnNotificationAdded;
        subscribed = true;
    }

    protected override void OnStart()
    {
        HideAll();
        foreach (var stub in notifications)
        {
            stub.onRemoved += OnStubRemoved;
            stub.onSelected += OnStubSelected;
        }
        CheckNotifications();
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            KelmorMessages.notificationAdded -= OnNotificationAdded;
            subscribed = false;
        }
        HideAll();
    }

    protected override void OnDestroyed()
    {
        foreach (var stub in notifications)
        {
            if (!EngineObject.IsAlive(stub)) continue;
            stub.onRemoved -= OnStubRemoved;
            stub.onSelected -= OnStubSelected;
        }
    }

    // Every banner hidden; the notifications stay stored and show again at the next refill.
    private void HideAll()
    {
        foreach (var stub in notifications)
        {
            if (!EngineObject.IsAlive(stub)) continue;
            stub.SceneObject.SetActive(false);
            stub.Release();
        }
        stubsShown.Clear();
    }

    protected override void OnUpdate()
    {
        UpdateHint();
        if (bCheckNotifications && Time.TimeSinceStart > refillTime)
        {
            bCheckNotifications = false;
            CheckNotifications();
        }
    }

    /// <summary>Gives every stored notification without a banner one, highest priority first, while banners are free or can be displaced.</summary>
    public void CheckNotifications()
    {
        var stored = KelmorMessages.GetNotifications(prioritize: true);
        if (stored is null || stored.Length == 0) return;
        foreach (var notification in stored)
        {
            if (FindStubForNotification(notification) is not null) continue;
            if (AddStub(notification) is null) return;
        }
    }

    /// <summary>
    /// Shows the notification on a free banner, or displaces the shown banner of lowest priority below the
    /// notification's (nearest the bottom among equals) and answers none; none as well when nothing can be displaced.
    /// </summary>
    public NotificationStub? AddStub(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var free = notifications.FirstOrDefault(static s => EngineObject.IsAlive(s) && !s.SceneObject.ActiveSelf);
        if (free is null)
        {
            NotificationStub? lowest = null;
            for (int i = stubsShown.Count - 1; i >= 0; i--)
            {
                var shown = stubsShown[i].notification;
                if (shown is null || shown.persist || shown.priority >= notification.priority) continue;
                if (lowest is null || shown.priority < lowest.notification!.priority) lowest = stubsShown[i];
            }
            lowest?.Dismiss(false);
            return null;
        }
        SetStubPosition(free, stubsShown.Count);
        stubsShown.Add(free);
        free.Show(notification);
        return free;
    }

    public NotificationStub? FindStubForNotification(Notification notification) =>
        notifications.FirstOrDefault(s => EngineObject.IsAlive(s) && s.SceneObject.ActiveSelf && ReferenceEquals(s.notification, notification));

    public void OnNotificationAdded(Notification notification)
    {
        if (!IsDestroyed && IsActiveAndEnabled) AddStub(notification);
    }

    /// <summary>A banner has left: the ones below move up and a refill follows after the delay.</summary>
    public void OnStubRemoved(NotificationStub stub)
    {
        userInteracted = true;
        int at = stubsShown.IndexOf(stub);
        if (at >= 0)
        {
            stubsShown.RemoveAt(at);
            for (int i = at; i < stubsShown.Count; i++) SetStubPosition(stubsShown[i], i);
        }
        bCheckNotifications = true;
        refillTime = Time.TimeSinceStart + refillDelay;
    }

    public void OnStubSelected(NotificationStub stub) => userInteracted = true;

    /// <summary>Slot <paramref name="slot"/> from the top: the stub's own height per slot, its horizontal position kept.</summary>
    public static void SetStubPosition(NotificationStub stub, int slot)
    {
        if (stub.Transform is not RectTransform rt) return;
        float h = rt.Rect.Height;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -(h / 2 + h * slot));
    }

    /// <summary>Counts real time while banners are shown and untouched, and plays the hint every 7 seconds.</summary>
    public void UpdateHint()
    {
        if (stubsShown.Count == 0 || userInteracted) return;
        timeSinceNotificationAppeared += Time.UnscaledDeltaTime;
        if (timeSinceNotificationAppeared <= HintSeconds) return;
        timeSinceNotificationAppeared = 0;
        if (EngineObject.IsAlive(tapHint) && tapHint!.HasParameter(HintTrigger)) tapHint.SetTrigger(HintTrigger);
    }

    public void EnableInteraction(bool interactive)
    {
        foreach (var stub in notifications)
            if (EngineObject.IsAlive(stub)) stub.EnableInteraction(interactive);
    }
}
