/// <summary>Anything the body can damage.</summary>
public interface IDamagable
{
    void TakeDamage(float damage);
}
