using System.Globalization;
using Brimlo.Foundation.L10n;

namespace Brimlo.Missions;

public partial class MissionsSystem
{
    private static readonly List<CompletionStubContainer> pendingMissionCompletes = new();
    private static readonly List<CompletionStubContainer> pendingRankUps = new();

    /// <summary>A definitions text as shown: "t9n:" references translated, none as the empty text.</summary>
    private static string GetText(string? text) => Translation.Str(text) ?? "";

    /// <summary>As <see cref="GetText(string?)"/>, with "{0}" filled by the quantity; a text that is no valid format stays as it is.</summary>
    private static string GetText(string? text, int quantity)
    {
        string shown = GetText(text);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, shown, quantity);
        }
        catch (FormatException)
        {
            return shown;
        }
    }

    /// <summary>
    /// The notice of a completed achievement. Running it grants the achievement's rewards for the rank the
    /// player holds at that moment.
    /// </summary>
    private static CompletionStubContainer CreateMissionCompletion(Achievement ach)
    {
        int goal = ach.FirstGoal;
        return new CompletionStubContainer(ach.id_ ?? "", GetText(ach.title_, goal), GetText(ach.desc_, goal), ach.image_ ?? "", () =>
        {
            if (ach.rewards_ is null) return;
            string rank = user_?.rankId_ ?? "";
            foreach (var reward in ach.rewards_)
                if (string.Equals(reward.rankId_ ?? "", rank, StringComparison.Ordinal))
                    instance?.GrantDigitalProduct(reward.rewardId_ ?? "", (int)reward.qty_);
        });
    }

    private static CompletionStubContainer CreateRankCompletion(Rank rank) =>
        new(rank.id_ ?? "", GetText(rank.title_), GetText(rank.desc_), rank.image_ ?? "",
            () => instance?.GrantDigitalProduct(rank.rewardId_ ?? "", (int)rank.qty_));

    private static void MissionComplete(CompletionStubContainer payload)
    {
        _onMissionComplete?.Invoke(payload);
        if (roundActive)
        {
            pendingMissionCompletes.Add(payload);
            _onMissionCompleteToastie?.Invoke(payload);
        }
        else if (_onMissionCompleteNotification is { } notify) notify(payload);
        else pendingMissionCompletes.Add(payload);
    }

    private static void RankUp(CompletionStubContainer payload)
    {
        if (roundActive) pendingRankUps.Add(payload);
        else if (_onRankUpNotification is { } notify) notify(payload);
        else payload.onComplete();
    }

    /// <summary>Delivers the missions completed during the round, when someone listens for them.</summary>
    public static void DoPendingMissionCompletes() => Deliver(pendingMissionCompletes, _onMissionCompleteNotification);

    /// <summary>Delivers the rank-ups reached during the round, when someone listens for them.</summary>
    public static void DoPendingRankUps() => Deliver(pendingRankUps, _onRankUpNotification);

    private static void Deliver(List<CompletionStubContainer> pending, Action<CompletionStubContainer>? notify)
    {
        if (notify is null) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var payload in batch) notify(payload);
    }
}
