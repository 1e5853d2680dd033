-- One number that changes whenever any record changes, whoever changes it (the server's seeding or another
-- program): a server keeps its encoded answers as long as the number it read with them still stands.
CREATE TABLE store_revision (
    id INTEGER PRIMARY KEY CHECK (id = 1),
    revision BIGINT NOT NULL);
INSERT INTO store_revision (id, revision) VALUES (1, 1);
CREATE FUNCTION store_revision_bump() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    UPDATE store_revision SET revision = revision + 1;
    RETURN NULL;
END
$$;
CREATE TRIGGER organ_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON organ FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER organ_group_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON organ_group FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER project_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON project FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER bridge_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON bridge FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER bridge_unit_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON bridge_unit FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER inspection_unit_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON inspection_unit FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER inspection_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON inspection FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER tunnel_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON tunnel FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER tunnel_summary_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON tunnel_summary FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
CREATE TRIGGER tunnel_progress_revision AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON tunnel_progress FOR EACH STATEMENT EXECUTE FUNCTION store_revision_bump();
