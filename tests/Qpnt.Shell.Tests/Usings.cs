global using Qpnt.Engine;
global using Qpnt.Shell.Tests.Support;
