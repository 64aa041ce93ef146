namespace Facetra.CloudServer;

/// <summary>The "result" of a write or delete reply; anything but <see cref="Accepted"/> changed nothing.</summary>
public enum ReplyCode
{
    Accepted = 0,
    /// <summary>The request does not read or does not have the shape its path expects.</summary>
    BadRequest = 1,
    /// <summary>The admin password is missing, wrong, or the server has none set.</summary>
    PasswordRefused = 2,
    /// <summary>The database could not be read or written.</summary>
    StorageFailed = 3,
    /// <summary>A record was written by someone else since the writer (or deleter) read it, or deleted since.</summary>
    Changed = 4,
    /// <summary>
    /// The server was holding as many requests as it takes, or the table is larger than it sends,
    /// or a write would make it so (the table is full); nothing was changed.
    /// </summary>
    Busy = 5,
    /// <summary>An order row names an art or diorama that another row of the order names; nothing was changed.</summary>
    NamedElsewhere = 6,
    /// <summary>
    /// An order row takes a number another row of the order holds (the order changed since the
    /// writer read it), or two rows of the write one number; nothing was changed.
    /// </summary>
    NumberTaken = 7,
    /// <summary>
    /// As <see cref="Changed"/>, said as a late earlier send: the row was last written by a later
    /// send with the same upload key (a higher count); nothing was changed. Only the words differ:
    /// a send at the row's own revision is never refused so, whatever its count.
    /// </summary>
    Stale = 8,
}
