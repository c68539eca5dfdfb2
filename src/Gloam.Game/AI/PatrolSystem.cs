/*
 * Moves an agent from point to point, advancing one step per call from the enemy's frame. On
 * arrival Step draws a waiting time and sends the agent on at once; that wait is then spent at the
 * new point, once the agent gets there.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;

namespace Gloam.Game;

/// <summary>Walks an enemy along its patrol points, in order or at random, waiting a random time at each.</summary>
public class PatrolSystem : Behaviour
{
    public NavAgent? _navmeshAgent;
    public Vector2 waitAtReachPoint;
    public float arrivalDistance = 1f;
    public int currentWaypointIndex;
    public List<SceneObject> patrolPoints = new();
    [SceneData] private bool _isWaiting;
    [SceneData] private float _delayTimer;
    [SceneData] private float _waitTime;

    public void PatrolWaypoints() => Step(random: false);

    public void PatrolRandomWaypoints() => Step(random: true);

    private void Step(bool random)
    {
        if (_navmeshAgent == null || patrolPoints.Count == 0) return;
        float remaining = _navmeshAgent.remainingDistance;
        // Time counts only within arrivalDistance, so the walk itself is not part of the wait.
        if (_isWaiting && remaining <= arrivalDistance)
        {
            _delayTimer += Time.DeltaTime;
            if (_delayTimer >= _waitTime)
            {
                _isWaiting = false;
                _delayTimer = 0f;
            }
            // The next point is chosen on the call after the wait ends.
            return;
        }
        if (remaining > arrivalDistance) return;
        _waitTime = Random.Range(waitAtReachPoint.X, waitAtReachPoint.Y);
        _isWaiting = true;
        if (random)
        {
            currentWaypointIndex = Random.Index(patrolPoints.Count);
            if (currentWaypointIndex >= patrolPoints.Count) currentWaypointIndex = 0;
            Send();
        }
        else MoveToNextPoint();
    }

    private void MoveToNextPoint()
    {
        currentWaypointIndex++;
        // Wraps to the start: with three points, index 2 becomes 3 and then 0.
        if (currentWaypointIndex >= patrolPoints.Count) currentWaypointIndex = 0;
        Send();
    }

    private void Send()
    {
        var p = patrolPoints[currentWaypointIndex];
        if (p != null) _navmeshAgent!.SetDestination(p.Transform.Position);
    }
}
