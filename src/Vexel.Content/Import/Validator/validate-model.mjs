// Validates one glTF binary with the glTF validator and writes its report as one JSON line:
// {"errors": n, "warnings": n, "messages": ["ERROR CODE at pointer: message", ...]}
// The importer packs a .gltf and its files into one binary first, so the validator never reads other files.
// Usage: node validate-model.mjs FILE.glb REPORT.json (the report is written to REPORT.json)
import { readFile, writeFile } from 'node:fs/promises';
import validator from 'gltf-validator';

const severities = ['ERROR', 'WARNING', 'INFO', 'HINT'];
const bytes = new Uint8Array(await readFile(process.argv[2]));
const report = await validator.validateBytes(bytes, {
  maxIssues: 200,
  externalResourceFunction: uri => Promise.reject(new Error('external resources are not read: ' + uri)),
});
const issues = report.issues;
await writeFile(process.argv[3], JSON.stringify({
  errors: issues.numErrors,
  warnings: issues.numWarnings,
  messages: issues.messages.filter(m => m.severity <= 1).map(m => `${severities[m.severity] ?? m.severity} ${m.code} at ${m.pointer ?? m.offset ?? '-'}: ${m.message}`),
}) + '\n');
