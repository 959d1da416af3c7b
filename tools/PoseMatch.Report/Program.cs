/*
 * Hands the arguments and the console writers to ReportCommand.Run, whose result becomes the exit
 * code.
 */
using PoseMatch.Report;

return ReportCommand.Run(args, Console.Out, Console.Error);
