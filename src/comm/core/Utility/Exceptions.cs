/*
 * Defines two exceptions with fixed messages, so only the type tells a catcher what failed.
 */
using System;

namespace Zorvane
{
    public class DataErrorException : Exception
    {
        public DataErrorException() : base("Data Error") { }
    }

    public class InvalidParamException : Exception
    {
        public InvalidParamException() : base("Invalid Parameter") { }
    }
}
