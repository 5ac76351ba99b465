// Validates glTF files with the Khronos validator. One line per file: "FILE: N errors, M warnings; CODE POINTER MESSAGE; ..."
// (a .gltf reads the files beside it); exits 1 when any file has errors.
import { readFile } from 'node:fs/promises';
import path from 'node:path';
import validator from 'gltf-validator';

let failed = false;
for (const file of process.argv.slice(2)) {
  const bytes = new Uint8Array(await readFile(file));
  const report = await validator.validateBytes(bytes, {
    uri: path.basename(file),
    maxIssues: 50,
    externalResourceFunction: (uri) => readFile(path.join(path.dirname(file), decodeURIComponent(uri))).then((b) => new Uint8Array(b)),
  });
  const errors = report.issues.messages.filter((m) => m.severity === 0);
  console.log(`${file}: ${report.issues.numErrors} errors, ${report.issues.numWarnings} warnings`
    + errors.map((m) => `; ${m.code} ${m.pointer ?? ''} ${m.message}`).join(''));
  failed ||= report.issues.numErrors > 0;
}
process.exit(failed ? 1 : 0);
