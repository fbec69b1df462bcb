namespace PhoneWheel.Net;

/// <summary>A task's state: in progress, claimable, claimed.</summary>
public enum TaskState
{
    FIRST_STATE = 0,
    SECOND_STATE = 1,
    THIRD_STATE = 2,
}
