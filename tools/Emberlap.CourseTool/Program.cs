/*
 * Passes the arguments and console streams on, returning the exit code.
 */
using Emberlap.CourseTool;

return CourseToolCommand.Run(args, Console.Out, Console.Error);
