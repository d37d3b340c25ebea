using System.Collections;
using Kiln;

/// <summary>Hides or destroys its object a while after it is enabled; enabling it again starts the wait again.</summary>
public class AutoDestruct : Behaviour
{
    [Serialized] private float _lifeTime = 1.5f;
    [Serialized] private bool _hideOnDestruct;

    public override void OnEnable()
    {
        StopAllRoutines();
        StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        yield return Wait.Seconds(_lifeTime);
        if (_hideOnDestruct)
        {
            sceneObject.SetActive(false);
        }
        else
        {
            Destroy(sceneObject);
        }
    }
}
