using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>A numbered list of (state machine, trigger) pairs, so that an animation event of one object can start another's.</summary>
public sealed class AnimationTrigger : Behaviour
{
    public sealed class ObjTrigger
    {
        public Animator? obj;
        public string trigger = "";
    }

    public List<ObjTrigger> list = [];

    public void SendTrigger(int index)
    {
        if (list == null || index < 0 || index >= list.Count)
        {
            Log.Error("Index given in animation trigger is wrong");
            return;
        }
        var entry = list[index];
        if (entry != null && entry.obj.Exists()) entry.obj.SetTrigger(entry.trigger);
    }
}
