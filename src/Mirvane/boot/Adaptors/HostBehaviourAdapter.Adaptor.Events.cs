public sealed partial class HostBehaviourAdapter
{
    public partial class Adaptor
    {
        // Forwarded engine events (OnDisable, OnDestroy and OnRenderImage have their own handlers). The engine finds
        // handlers by name and argument count; each forwards to the interpreted method of its own name.
        private void OnValidate() => Forward();
        private void OnAnimatorMove() => Forward();
        private void OnApplicationQuit() => Forward();
        private void OnBecameInvisible() => Forward();
        private void OnBecameVisible() => Forward();
        private void OnDrawGizmos() => Forward();
        private void OnMouseDown() => Forward();
        private void OnMouseDrag() => Forward();
        private void OnMouseEnter() => Forward();
        private void OnMouseExit() => Forward();
        private void OnMouseOver() => Forward();
        private void OnMouseUp() => Forward();
        private void OnParticleTrigger() => Forward();
        private void OnPostRender() => Forward();
        private void OnPreCull() => Forward();
        private void OnPreRender() => Forward();
        private void OnRenderObject() => Forward();
        private void OnServerInitialized() => Forward();
        private void OnCanvasGroupChanged() => Forward();
        private void OnCanvasHierarchyChanged() => Forward();
        private void OnConnectedToServer() => Forward();
        private void OnDrawGizmosSelected() => Forward();
        private void OnGUI() => Forward();
        private void OnParticleSystemStopped() => Forward();
        private void OnTransformChildrenChanged() => Forward();
        private void OnTransformParentChanged() => Forward();
        private void OnWillRenderObject() => Forward();
        private void OnBeforeTransformParentChanged() => Forward();
        private void OnDidApplyAnimationProperties() => Forward();
        private void OnMouseUpAsButton() => Forward();
        private void OnParticleUpdateJobScheduled() => Forward();
        private void OnRectTransformDimensionsChange() => Forward();
        private void OnApplicationFocus(bool focus) => Forward([focus]);
        private void OnApplicationPause(bool pause) => Forward([pause]);
        private void OnTriggerEnter(object? other) => Forward([other]);
        private void OnTriggerStay(object? other) => Forward([other]);
        private void OnTriggerExit(object? other) => Forward([other]);
        private void OnCollisionEnter(object? other) => Forward([other]);
        private void OnCollisionStay(object? other) => Forward([other]);
        private void OnCollisionExit(object? other) => Forward([other]);
        private void OnJointBreak(object? other) => Forward([other]);
        private void OnParticleCollision(object? other) => Forward([other]);
        private void OnAnimatorIK(object? other) => Forward([other]);
        private void OnCollisionEnter2D(object? other) => Forward([other]);
        private void OnCollisionExit2D(object? other) => Forward([other]);
        private void OnCollisionStay2D(object? other) => Forward([other]);
        private void OnControllerColliderHit(object? other) => Forward([other]);
        private void OnJointBreak2D(object? other) => Forward([other]);
        private void OnTriggerEnter2D(object? other) => Forward([other]);
        private void OnTriggerExit2D(object? other) => Forward([other]);
        private void OnTriggerStay2D(object? other) => Forward([other]);
        private void OnAudioFilterRead(float[] data, int channels) => Forward([data, channels]);
    }
}
