/*
 * Gates jumps by time alone, with no ground check: StartLetsJump closes the gate and pushes the
 * body, then Update counts down and reopens it.
 */
using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>An upward impulse on the object's rigid body, allowed again once <see cref="jumpDelay"/> has passed.</summary>
public sealed class LetsJump : Component
{
    /// <summary>
    /// The Y component of the impulse, not a height reached.
    /// </summary>
    public float jumpHeight = 3f;
    public float jumpDelay = 2f;
    private bool canjump = true;
    private bool isjumping;
    private Rigidbody? rb;
    private float countDown;

    public bool CanJump => canjump;

    protected override void Awake()
    {
        canjump = true;
        rb = GetComponent<Rigidbody>();
        countDown = jumpDelay;
    }

    public void StartLetsJump()
    {
        if (!canjump)
        {
            return;
        }

        canjump = false;
        isjumping = true;
        // The cooldown is already running here, so a missing body logs once per cooldown, not on
        // every call.
        if (rb is null)
        {
            Log.Error($"LetsJump on '{Name}': the object has no Rigidbody to push");
            return;
        }

        rb.AddImpulse(new Vector3(0, jumpHeight, 0));
    }

    protected override void Update()
    {
        // The frame that takes countDown to zero or below still returns; the next one reopens the
        // gate.
        if (isjumping && countDown > 0)
        {
            countDown -= Time.DeltaTime;
            return;
        }

        canjump = true;
        isjumping = false;
        countDown = jumpDelay;
    }
}
