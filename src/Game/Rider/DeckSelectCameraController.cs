using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Run;

namespace Brimlo.Game.Rider;

/// <summary>
/// The board carousel: the owned boards stand in a row along x without gaps, and the carousel camera glides
/// from board to board. Positions are in the carousel's own frame (its object's), so the row can stand away
/// from the track.
/// </summary>
public sealed class DeckSelectCameraController : Component
{
    public int spacing = 5;
    public float lerpRate = 5;
    /// <summary>One slot per board of the board table, by board index.</summary>
    public List<Transform> slots = [];
    public readonly List<Transform> unlockedSlots = [];
    public Transform? cameraXForm;
    public float cameraZOffset = -1, cameraYOffset = 0.25f;
    public int currentIndex;

    /// <summary>Lays the owned boards' slots out in save-game order, every other slot switched off.</summary>
    public void Initialise()
    {
        var owned = GameData.GetUnlockedBoards();
        foreach (var slot in slots) slot.SceneObject.SetActive(false);
        foreach (var record in owned)
        {
            if (record.boardIndex < 0 || record.boardIndex >= slots.Count) continue;
            var slot = slots[record.boardIndex];
            unlockedSlots.Add(slot);
            slot.SceneObject.SetActive(true);
        }
        for (var i = 0; i < unlockedSlots.Count; i++) unlockedSlots[i].LocalPosition = new Vector3(i * spacing, 0, 0);
    }

    private Vector3 Aim => new(currentIndex * spacing, cameraYOffset, cameraZOffset);

    public void SnapToIndex(int index)
    {
        currentIndex = index;
        if (cameraXForm is not null) cameraXForm.LocalPosition = Aim;
    }

    public void NextBoard() => currentIndex = Math.Clamp(currentIndex + 1, 0, Math.Max(0, unlockedSlots.Count - 1));

    public void PreviousBoard()
    {
        var i = currentIndex - 1;
        if (i < 0) i = unlockedSlots.Count - 1;
        currentIndex = Math.Clamp(i, 0, Math.Max(0, unlockedSlots.Count - 1));
    }

    public void Reset() { }

    protected override void OnUpdate()
    {
        if (cameraXForm is null) return;
        var rate = Math.Clamp(Time.DeltaTime * lerpRate, 0, 1);
        cameraXForm.LocalPosition = Vector3.Lerp(cameraXForm.LocalPosition, Aim, rate);
    }
}
