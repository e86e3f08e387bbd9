using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Base of interactive objects (storage boxes, door openers): used, it remembers the character and
/// keeps the interaction open while that character stays within <see cref="DistanceLimit"/>.
/// </summary>
public class ObjectTrigger : Component
{
    public string ActiveText = "";
    protected internal bool ShowInfo;
    public float DistanceLimit = 2f;
    public Vector3 Offset;
    protected internal CharacterSystem? characterTemp;

    /// <summary>The character of the open interaction (empty when none).</summary>
    public CharacterSystem? Character => characterTemp;

    public bool IsShowingInfo => ShowInfo;

    public virtual void OnStay()
    {
    }

    public virtual void OnExit()
    {
        characterTemp = null;
        ShowInfo = false;
    }

    /// <summary>Receiver of the look-at message.</summary>
    public virtual void GetInfo() => ShowInfo = true;

    /// <summary>Receiver of the use message: opens the interaction for that character.</summary>
    public virtual void Pickup(CharacterSystem character) => characterTemp = character;

    protected override void OnUpdate() => UpdateFunction();

    protected override void OnFixedUpdate() => ShowInfo = false;

    /// <summary>The proximity test: farther than the limit ends the interaction.</summary>
    protected void UpdateFunction()
    {
        if (characterTemp == null)
            return;
        float d = Vector3.Distance(Transform.Position, characterTemp.Transform.Position + Offset);
        if (d > DistanceLimit)
            OnExit();
        else
            OnStay();
    }

    protected override void OnGui()
    {
        if (ShowInfo)
            ItemData.DrawLabel(Transform.Position + Offset, ActiveText);
    }
}
