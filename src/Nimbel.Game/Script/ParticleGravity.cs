/*
 * Each late update copies the live particles into a buffer sized once at start, shifts them inward
 * and writes them back.
 */
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Pulls the live particles of one system toward the origin of their simulation space.</summary>
public sealed class ParticleGravity : Behaviour
{
    public ParticleSystem? particleSystems;
    public float speed = 0.01f;

    private Particle[]? m_Particles;

    protected override void OnStart()
    {
        if (particleSystems.Exists()) m_Particles = new Particle[Math.Max(0, particleSystems.main.maxParticles)];
    }

    protected override void OnLateUpdate()
    {
        if (m_Particles == null || !particleSystems.Exists()) return;
        int n = particleSystems.GetParticles(m_Particles);
        float step = Time.Delta * speed;
        for (int i = 0; i < n; i++)
        {
            var p = m_Particles[i].position;
            // The step is a distance, not a share of the way: at speed 0.01 a particle moves 0.01
            // units a second, near or far.
            m_Particles[i].position = p - p.NormalizedOrZero() * step;
        }
        particleSystems.SetParticles(m_Particles, n);
    }
}
